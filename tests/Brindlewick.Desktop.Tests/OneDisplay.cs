// Every test here shares one X display: a window opened by one test would take the pointer or the focus that
// another test's real input is aimed at, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
