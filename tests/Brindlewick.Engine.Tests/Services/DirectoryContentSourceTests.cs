/*
 * Checks that DirectoryContentSource reads files below its root and refuses paths that are not
 * plain relative ones. The constructor lays out a content folder with one language file and puts
 * secret.txt beside it, outside the root. The last test sends such a path through Localization
 * instead of calling the source directly.
 */
using System.Text;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

[Collection(LogCaptureCollection.Name)]
public sealed class DirectoryContentSourceTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly DirectoryContentSource _content;

    public DirectoryContentSourceTests()
    {
        Directory.CreateDirectory(_temp.File("content/localization"));
        // The byte order mark is written on purpose, so the read test fails if the source leaves
        // it in the text.
        File.WriteAllText(_temp.File("content/localization/Vietnamese.txt"), "btnOk=Đồng ý", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // This file really exists, so "../secret.txt" would be readable if the path were followed;
        // a refusal cannot be mistaken for a missing file.
        File.WriteAllText(_temp.File("secret.txt"), "outside");
        _content = new DirectoryContentSource(_temp.File("content"));
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ReadsUtf8FilesByRelativePathWithoutTheByteOrderMark()
    {
        Assert.True(_content.TryReadText("localization/Vietnamese.txt", out var text));
        Assert.Equal("btnOk=Đồng ý", text);
        Assert.True(_content.Exists("localization/Vietnamese.txt"));
        Assert.Equal(_temp.File("content/localization/Vietnamese.txt"), _content.Describe("localization/Vietnamese.txt"));
        Assert.False(_content.TryReadText("localization/French.txt", out _));
    }

    /// <summary>
    /// The last two cases lead to a file that exists inside the folder and are still refused,
    /// because empty and "." segments are not accepted.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("localization/../../secret.txt")]
    [InlineData("localization\\..\\..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("localization//Vietnamese.txt")]
    [InlineData("./localization/Vietnamese.txt")]
    public void PathsThatCouldLeaveTheFolderAreRefused(string path)
    {
        Assert.False(_content.TryReadText(path, out var text));
        Assert.Equal("", text);
        Assert.False(_content.Exists(path));
        Assert.StartsWith("invalid content path", _content.Describe(path), StringComparison.Ordinal);
    }

    [Fact]
    public void ALanguageNameCannotPointTheLocalizationOutsideTheContent()
    {
        using var log = new LogCapture();
        var localization = new Localization(_content, new MemoryPreferences());

        // Placed under localization/ with .txt added, this name would lead to the existing
        // secret.txt. SetLanguage must fail and leave the current language unset.
        Assert.False(localization.SetLanguage("../../secret"));
        Assert.Equal("", localization.CurrentLanguage);
    }
}
