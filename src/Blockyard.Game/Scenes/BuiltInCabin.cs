/*
 * Keeps a complete block template as JSON text inside the program, so that it needs no file on
 * disk. MapScene.BuildCore turns to it after "Blocks/Cabin" has failed to load, carries no
 * ConnectionPoints or cannot be built. The first read of Template parses Json into the cached
 * template, and later reads return that same object.
 */
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The plain cabin the game carries itself: an orange cube with the cabin's six connection points and its
/// outline, standing in for the cabin's block file when that is missing or damaged, so there is always a core
/// to build on.
/// </summary>
internal static class BuiltInCabin
{
    /// <summary>How messages name it.</summary>
    public const string FileName = "the built-in plain cabin";

    /// <summary>
    /// Null until Template is first read; if the parse throws it stays null, so the next read
    /// parses again.
    /// </summary>
    private static Template? s_template;

    /// <summary>
    /// Callers share one object, so build from it with Instantiate and leave the template itself
    /// unchanged.
    /// </summary>
    public static Template Template => s_template ??= Assets.TemplateFromText("Blocks/Cabin", FileName, Json);

    /// <summary>
    /// The open start of one white bar: each use in Json has to add Size, Offset and the closing
    /// brace.
    /// </summary>
    private const string Edge = """{ "Kind": "Box", "Color": [1, 1, 1], """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and the doubled ones insert Edge. The
    /// "@" values match names of children below, so rename both together. Outline bars 0.05 thick
    /// centred at 0.52 reach 0.545, and 2 × 0.545 = 1.09 is their length, so they close at the
    /// corners.
    /// </summary>
    private const string Json = $$"""
        {
          "layer": 9,
          "components": [
            { "type": "ConnectionPoints", "fields": {
                "typeBlock": "Core", "Mass": 2, "Health": 500, "sizeDraw": [0.45, 0.45, 0.45],
                "pointsConnect": "@Points", "boxRed": "@BoxRed", "correctPos": "@Centre", "PointerRot": "@PointerRot" } },
            { "type": "BoxCollider", "fields": { "Size": [0.98, 0.98, 0.98] } },
            { "type": "MeshRenderer", "fields": { "Parts": [ { "Kind": "Box", "Size": [1, 1, 1], "Color": [0.96, 0.66, 0.16] } ] } }
          ],
          "children": [
            { "name": "Centre" },
            { "name": "PointerRot" },
            { "name": "Points", "children": [
                { "name": "Right", "position": [0.5, 0, 0], "rotation": [0, 180, 0] },
                { "name": "Left", "position": [-0.5, 0, 0] },
                { "name": "Top", "position": [0, 0.5, 0], "rotation": [0, 0, -90] },
                { "name": "Bottom", "position": [0, -0.5, 0], "rotation": [0, 0, 90] },
                { "name": "Front", "position": [0, 0, 0.5], "rotation": [0, 90, 0] },
                { "name": "Rear", "position": [0, 0, -0.5], "rotation": [0, -90, 0] } ] },
            { "name": "BoxRed", "active": false, "components": [ { "type": "MeshRenderer", "fields": { "CastShadows": false, "Parts": [
                {{Edge}}"Size": [1.09, 0.05, 0.05], "Offset": [0, -0.52, -0.52] }, {{Edge}}"Size": [1.09, 0.05, 0.05], "Offset": [0, -0.52, 0.52] },
                {{Edge}}"Size": [1.09, 0.05, 0.05], "Offset": [0, 0.52, -0.52] }, {{Edge}}"Size": [1.09, 0.05, 0.05], "Offset": [0, 0.52, 0.52] },
                {{Edge}}"Size": [0.05, 1.09, 0.05], "Offset": [-0.52, 0, -0.52] }, {{Edge}}"Size": [0.05, 1.09, 0.05], "Offset": [-0.52, 0, 0.52] },
                {{Edge}}"Size": [0.05, 1.09, 0.05], "Offset": [0.52, 0, -0.52] }, {{Edge}}"Size": [0.05, 1.09, 0.05], "Offset": [0.52, 0, 0.52] },
                {{Edge}}"Size": [0.05, 0.05, 1.09], "Offset": [-0.52, -0.52, 0] }, {{Edge}}"Size": [0.05, 0.05, 1.09], "Offset": [-0.52, 0.52, 0] },
                {{Edge}}"Size": [0.05, 0.05, 1.09], "Offset": [0.52, -0.52, 0] }, {{Edge}}"Size": [0.05, 0.05, 1.09], "Offset": [0.52, 0.52, 0] } ] } } ] }
          ]
        }
        """;
}
