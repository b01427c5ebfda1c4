namespace Brindlewick.Game;

/// <summary>The player's profile record on the backend; filled by the profile sync.</summary>
public sealed class ProfileUser
{
    public string id = "";
}
