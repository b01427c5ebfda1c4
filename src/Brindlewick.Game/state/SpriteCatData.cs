namespace Brindlewick.Game;

/// <summary>A list of picture names, indexed as its holder says (pet pictures by level index, reward icons …).</summary>
public sealed class SpriteCatData
{
    public Info info = new();

    public struct Info
    {
        public Info() { }

        /// <summary>Picture names in the content's sprite folder.</summary>
        public string[] sp = [];
    }
}
