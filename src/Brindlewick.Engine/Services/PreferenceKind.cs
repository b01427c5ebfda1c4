namespace Brindlewick.Engine.Services;

/// <summary>The type of a stored preference entry; all but <see cref="Plain"/> are signed.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    String,
    Plain,
}
