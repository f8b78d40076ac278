using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Blockyard.Game;

/// <summary>
/// The level file format: one compact JSON object holding the record's fields in their order under their own
/// names, vectors as {"x","y","z"}. Reading is forgiving: whatever can be read is kept, and every element that
/// cannot is reported with the file, the field and its index, so a damaged level still loads what it can.
/// </summary>
public static class LevelJson
{
    /// <summary>Level files larger than this are refused unread.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private static readonly JsonWriterOptions s_writer = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions s_reader = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string Write(Mission.DataSave d)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_writer))
        {
            w.WriteStartObject();
            w.WriteNumber("totalBlock", d.totalBlock);
            w.WriteNumber("targetMission", d.targetMission);
            List(w, "nameObj", d.nameObj, (w, v) => w.WriteStringValue(v));
            List(w, "pos", d.pos, Vec);
            List(w, "rot", d.rot, Vec);
            List(w, "scale", d.scale, Vec);
            List(w, "useMission", d.useMission, (w, v) => w.WriteBooleanValue(v));
            List(w, "idMissionPointer", d.idMissionPointer, (w, v) => w.WriteNumberValue(v));
            List(w, "AiMove", d.AiMove, (w, v) => w.WriteBooleanValue(v));
            List(w, "dontDestroyWall", d.dontDestroyWall, (w, v) => w.WriteBooleanValue(v));
            List(w, "idTask", d.idTask, (w, v) => w.WriteNumberValue(v));
            List(w, "radiusFly", d.radiusFly, (w, v) => w.WriteNumberValue(Finite(v)));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static void Vec(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x", Finite(v.X));
        w.WriteNumber("y", Finite(v.Y));
        w.WriteNumber("z", Finite(v.Z));
        w.WriteEndObject();
    }

    private static void List<T>(Utf8JsonWriter w, string name, List<T> items, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartArray(name);
        foreach (var item in items) write(w, item);
        w.WriteEndArray();
    }

    /// <summary>
    /// The record as far as it can be read, or null when the text is not a JSON object at all. Each problem is
    /// added to <paramref name="problems"/> as "file: field[index]: what is wrong". An element that cannot be read
    /// keeps its place with a stand-in (an empty name, a zero vector, a unit scale, false, 0), so the elements after
    /// it still belong to their own entries.
    /// </summary>
    public static Mission.DataSave? Read(string text, string file, List<string> problems)
    {
        try
        {
            return ReadChecked(text, file, problems);
        }
        catch (InvalidOperationException e)
        {
            // Text that no string can hold (a lone surrogate escape in a member name, say) is reported like any fault.
            problems.Add($"{file}: not a level file (it holds text that is not valid: {e.Message})");
            return null;
        }
    }

    private static Mission.DataSave? ReadChecked(string text, string file, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_reader);
        }
        catch (JsonException e)
        {
            problems.Add($"{file}: not a level file (bad JSON: {e.Message})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{file}: not a level file (the top level is {root.ValueKind}, not an object)");
                return null;
            }
            var d = new Mission.DataSave();
            void Problem(string what) => problems.Add($"{file}: {what}");
            d.nameObj = ReadList(root, "nameObj", "", Problem, TemplateName, "a template name");
            d.pos = ReadList(root, "pos", Vector3.Zero, Problem, ReadVec, "a vector {\"x\",\"y\",\"z\"}");
            d.rot = ReadList(root, "rot", Vector3.Zero, Problem, ReadVec, "a vector {\"x\",\"y\",\"z\"}");
            d.scale = ReadList(root, "scale", Vector3.One, Problem, ReadVec, "a vector {\"x\",\"y\",\"z\"}");
            d.useMission = ReadList(root, "useMission", false, Problem, ReadBool, "true or false");
            d.idMissionPointer = ReadList(root, "idMissionPointer", 0, Problem, ReadInt, "a whole number");
            d.AiMove = ReadList(root, "AiMove", false, Problem, ReadBool, "true or false");
            d.dontDestroyWall = ReadList(root, "dontDestroyWall", false, Problem, ReadBool, "true or false");
            d.idTask = ReadList(root, "idTask", 0, Problem, ReadInt, "a whole number");
            d.radiusFly = ReadList(root, "radiusFly", 0f, Problem, e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null, "a number");

            int? total = root.TryGetProperty("totalBlock", out var t) ? ReadInt(t) : null;
            if (total is not int n || n < 0)
            {
                Problem($"totalBlock: {(t.ValueKind == JsonValueKind.Undefined ? "missing" : "not a whole number of 0 or more")}; the {d.nameObj.Count} names of nameObj are taken");
                n = d.nameObj.Count;
            }
            d.totalBlock = n;
            int? target = root.TryGetProperty("targetMission", out var tm) ? ReadInt(tm) : null;
            if (target == null) Problem($"targetMission: {(tm.ValueKind == JsonValueKind.Undefined ? "missing" : "not a whole number")}; 0 is taken");
            d.targetMission = target ?? 0;
            return d;
        }
    }

    /// <summary>A string element's text; null for anything else, a lone surrogate escape among them.</summary>
    private static string? TemplateName(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static List<T> ReadList<T>(JsonElement root, string name, T standIn, Action<string> problem, Func<JsonElement, T?> read, string expected)
        where T : struct
        => ReadList(root, name, standIn, problem, e => read(e) is T v ? (true, v) : (false, standIn), expected);

    private static List<string> ReadList(JsonElement root, string name, string standIn, Action<string> problem, Func<JsonElement, string?> read, string expected)
        => ReadList(root, name, standIn, problem, e => read(e) is string v ? (true, v) : (false, standIn), expected);

    private static List<T> ReadList<T>(JsonElement root, string name, T standIn, Action<string> problem, Func<JsonElement, (bool Ok, T Value)> read, string expected)
    {
        var list = new List<T>();
        if (!root.TryGetProperty(name, out var array)) return list;
        if (array.ValueKind != JsonValueKind.Array)
        {
            problem($"{name}: expected an array, got {array.ValueKind}");
            return list;
        }
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var (ok, v) = read(e);
            if (!ok) problem($"{name}[{i}]: expected {expected}, got {Shown(e)}");
            list.Add(ok ? v : standIn);
            i++;
        }
        return list;
    }

    private static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static Vector3? ReadVec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        float? C(string n) => e.TryGetProperty(n, out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        var x = C("x");
        var y = C("y");
        var z = C("z");
        return x != null && y != null && z != null ? new Vector3(x.Value, y.Value, z.Value) : null;
    }

    private static bool? ReadBool(JsonElement e) => e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };

    private static int? ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : null;
}
