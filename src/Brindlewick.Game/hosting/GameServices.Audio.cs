using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

public static partial class GameServices
{
    /// <summary>The effects and music channels; the desktop plays them aloud, tests and the simulator record them.</summary>
    public static IAudio Audio { get; set; } = new RecordingAudio();

    /// <summary>
    /// Picks the next music track. Kept apart from <see cref="Random"/> because tracks end on the audio device's
    /// own time: sharing the game's source would make a seeded run depend on when the music happened to stop.
    /// </summary>
    public static IRandomSource MusicRandom { get; set; } = new SeededRandom(1);
}
