namespace Brindlewick.Bench;

public static class RenderBench
{
    public static int Run(string[] args) => 1;
}
