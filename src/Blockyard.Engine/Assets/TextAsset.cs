namespace Blockyard.Engine;

/// <summary>A text shipped under content/: a level, a ready-made vehicle, the text table.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>The file name without its folder and extension.</summary>
    public string Name { get; }
    public string Text { get; }

    public override string ToString() => Text;
}

/// <summary>A content file that cannot be used; the message names the file and what is wrong with it.</summary>
public class AssetException : Exception
{
    public AssetException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A template that does not match the component types: the message names the file and the field path.</summary>
public sealed class TemplateException : AssetException
{
    public TemplateException(string file, string fieldPath, string problem, Exception? inner = null)
        : base(string.IsNullOrEmpty(fieldPath) ? $"{file}: {problem}" : $"{file}: {fieldPath}: {problem}", inner)
    {
        File = file;
        FieldPath = fieldPath;
        Problem = problem;
    }

    /// <summary>The file as "content/Blocks/Cube.json".</summary>
    public string File { get; }

    /// <summary>Where in the file, as "children[0] (Body).components[1] (ConnectionPoints).Health"; empty for the file as a whole.</summary>
    public string FieldPath { get; }

    public string Problem { get; }
}
