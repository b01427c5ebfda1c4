/*
 * Gives a test its own uniquely named folder and removes it with all its contents on disposal.
 */
namespace Brindlewick.Engine.Tests.Services;

/// <summary>A fresh empty folder under the temp directory, deleted afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("brindlewick-services-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the path; the caller creates the file.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that cleanup does not
        // fail the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
