/*
 * Points the engine's shared ContentRoot at a fresh temp folder for one test: the constructor
 * remembers the old root, Write adds files below the new one, and Dispose puts the old root back
 * before deleting.
 */
namespace Blockyard.Engine.Tests.Assets;

/// <summary>A throw-away content folder for one test, with the engine pointed at it.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _previous;

    public ContentFolder()
    {
        _previous = Engine.Assets.ContentRoot;
        Root = Path.Combine(Path.GetTempPath(), "blockyard-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
        Engine.Assets.ContentRoot = Root;
        Engine.Assets.RegisterComponentAssembly(typeof(ContentFolder).Assembly);
    }

    public string Root { get; }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Dispose()
    {
        Engine.Assets.ContentRoot = _previous;
        // Root is the inner "content" folder, so its GUID-named parent is deleted to leave nothing
        // behind.
        Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
    }
}
