using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Blockyard.Game;

/// <summary>What reading a vehicle file gave.</summary>
public sealed class VehicleReadResult
{
    /// <summary>The record as far as it could be read (each list cut at its first bad element), or null when nothing could.</summary>
    public SaveArrVehicle? Vehicle { get; init; }

    /// <summary>How many block entries, from entry 0 on, can be rebuilt: the rebuild stops at the first missing one.</summary>
    public int Entries { get; init; }

    /// <summary>Why the file is not whole, or null when it is.</summary>
    public string? Error { get; init; }

    /// <summary>The file it was read from, for messages; null for text read from elsewhere.</summary>
    public string? Source { get; internal set; }

    /// <summary>False when the vehicle file does not exist at all.</summary>
    public bool Found { get; init; } = true;

    /// <summary>Every entry of the file can be rebuilt.</summary>
    public bool Whole => Error == null && Vehicle != null;

    /// <summary>There is at least one entry to rebuild; otherwise loading must leave the vehicle as it is.</summary>
    public bool Usable => Vehicle != null && Entries > 0;
}

/// <summary>
/// The vehicle file format: one compact JSON object, members in the record's field order under their own
/// names, vectors as {"x","y","z"}, enumerations as integers, numbers in their shortest round-trip form.
/// </summary>
public static class VehicleJson
{
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = false,
        // Names of templates and vehicles are plain text; nothing here is ever embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions s_readerOptions = new()
    {
        // Files written by hand may carry comments or a trailing comma; the game never writes either.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A rotation component as the file keeps it: two decimal places, halves to the even neighbour (0.125 gives 0.12, 0.375 gives 0.38).</summary>
    public static float RoundRotation(float value)
    {
        // Rounded through the float's exact value, so 0.125 (exact in binary) is a true half; -0 is written as 0.
        return (float)Math.Round((double)value, 2, MidpointRounding.ToEven) + 0f;
    }

    /// <summary>The file text of a record, or null with the reason when it holds something a file cannot (a name missing, a number that is not finite).</summary>
    public static string? Write(SaveArrVehicle record, out string? error)
    {
        error = Check(record);
        if (error != null) return null;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("totalBlock", record.totalBlock);
            WriteList(w, "nameBlock", record.nameBlock, (w, n) => w.WriteStringValue(n));
            WriteList(w, "pos", record.pos, (w, p) =>
            {
                w.WriteStartObject();
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("z", p.Z);
                w.WriteEndObject();
            });
            WriteList(w, "rotX", record.rotX, (w, v) => w.WriteNumberValue(v));
            WriteList(w, "rotY", record.rotY, (w, v) => w.WriteNumberValue(v));
            WriteList(w, "rotZ", record.rotZ, (w, v) => w.WriteNumberValue(v));
            WriteList(w, "rotW", record.rotW, (w, v) => w.WriteNumberValue(v));
            WriteList(w, "reverse", record.reverse, (w, r) => w.WriteBooleanValue(r));
            WriteList(w, "blockSetting", record.blockSetting, (w, s) =>
            {
                w.WriteStartObject();
                w.WriteNumber("ButtonIdCell", (int)s.ButtonIdCell);
                w.WriteNumber("ButtonInput_1", (int)s.ButtonInput_1);
                w.WriteNumber("ButtonInput_2", (int)s.ButtonInput_2);
                w.WriteBoolean("ButtonBool_1", s.ButtonBool_1);
                w.WriteBoolean("ButtonBool_2", s.ButtonBool_2);
                w.WriteBoolean("ButtonBool_3", s.ButtonBool_3);
                w.WriteNumber("slider_1_value", s.slider_1_value);
                w.WriteNumber("slider_2_value", s.slider_2_value);
                w.WriteNumber("slider_3_value", s.slider_3_value);
                w.WriteEndObject();
            });
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static void WriteList<T>(Utf8JsonWriter w, string name, List<T> values, Action<Utf8JsonWriter, T> writeOne)
    {
        w.WriteStartArray(name);
        foreach (var v in values) writeOne(w, v);
        w.WriteEndArray();
    }

    private static string? Check(SaveArrVehicle r)
    {
        if (r.nameBlock == null || r.pos == null || r.rotX == null || r.rotY == null || r.rotZ == null || r.rotW == null
            || r.reverse == null || r.blockSetting == null)
            return "a list of the record is missing";
        for (int i = 0; i < r.nameBlock.Count; i++)
            if (r.nameBlock[i] == null) return $"block entry {i} has no name";
        for (int i = 0; i < r.pos.Count; i++)
            if (!Engine.Mathf.IsFinite(r.pos[i])) return $"block entry {i} has a position that is not a finite number";
        foreach (var (name, list) in new[] { ("rotX", r.rotX), ("rotY", r.rotY), ("rotZ", r.rotZ), ("rotW", r.rotW) })
            for (int i = 0; i < list.Count; i++)
                if (!float.IsFinite(list[i])) return $"{name}[{i}] is not a finite number";
        for (int i = 0; i < r.blockSetting.Count; i++)
        {
            var s = r.blockSetting[i];
            if (!float.IsFinite(s.slider_1_value) || !float.IsFinite(s.slider_2_value) || !float.IsFinite(s.slider_3_value))
                return $"blockSetting[{i}] has a slider value that is not a finite number";
        }
        return null;
    }

    /// <summary>
    /// Reads a vehicle file's text. Never throws: the result holds what could be read and why the rest could not.
    /// <paramref name="templateExists"/> tells whether a block template of a name exists (entry 0, the core,
    /// is not asked); <paramref name="isFunctional"/> whether a template carries a settings behaviour. With
    /// them, <see cref="VehicleReadResult.Entries"/> also stops at an unknown template and at a functional
    /// block that has no reverse flag or settings entry left.
    /// </summary>
    public static VehicleReadResult Read(string? text, Func<string, bool>? templateExists = null, Func<string, bool>? isFunctional = null)
    {
        try
        {
            return ReadChecked(text, templateExists, isFunctional);
        }
        catch (InvalidOperationException e)
        {
            // Text that no string can hold (a lone surrogate escape, say, in a member name): reported like any other fault.
            return Fail("it holds text that is not valid: " + e.Message);
        }
    }

    private static VehicleReadResult ReadChecked(string? text, Func<string, bool>? templateExists, Func<string, bool>? isFunctional)
    {
        // A byte order mark left in by an editor is not part of the JSON.
        if (text != null && text.StartsWith('\uFEFF')) text = text[1..];
        if (string.IsNullOrWhiteSpace(text)) return Fail("the file is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_readerOptions);
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail($"the file holds a JSON {Kind(root)}, not an object");
            if (!root.TryGetProperty("totalBlock", out var total)) return Fail("the member \"totalBlock\" is missing");
            if (total.ValueKind != JsonValueKind.Number || !total.TryGetInt32(out int totalBlock) || totalBlock < 0)
                return Fail($"\"totalBlock\" is {Describe(total)}, not a whole number of 0 or more");

            var problems = new List<string>();
            var v = new SaveArrVehicle
            {
                totalBlock = totalBlock,
                nameBlock = ReadList<string>(root, "nameBlock", ReadString, "a string", problems),
                pos = ReadList<Vector3>(root, "pos", ReadVector, "a vector {\"x\",\"y\",\"z\"}", problems),
                rotX = ReadList<float>(root, "rotX", ReadFloat, "a number", problems),
                rotY = ReadList<float>(root, "rotY", ReadFloat, "a number", problems),
                rotZ = ReadList<float>(root, "rotZ", ReadFloat, "a number", problems),
                rotW = ReadList<float>(root, "rotW", ReadFloat, "a number", problems),
                reverse = ReadList<bool>(root, "reverse", ReadBool, "true or false", problems),
                blockSetting = ReadList<UIgame.SaveLoadBlockSetting>(root, "blockSetting", ReadSetting, "a block setting with every member", problems),
            };

            int entries = new[] { totalBlock, v.nameBlock.Count, v.pos.Count, v.rotX.Count, v.rotY.Count, v.rotZ.Count, v.rotW.Count }.Min();
            if (totalBlock == 0) problems.Add("it holds no block entries");
            else if (entries < totalBlock) problems.Add($"only {entries} of its {totalBlock} block entries are complete");

            // A rotation is stored rounded to two places, so its length stays within a hundredth of 1; one far from
            // it (all zeros, say, in a file edited by hand) has no meaning and would put the block nowhere.
            for (int i = 0; i < entries; i++)
            {
                float length = MathF.Sqrt(v.rotX[i] * v.rotX[i] + v.rotY[i] * v.rotY[i] + v.rotZ[i] * v.rotZ[i] + v.rotW[i] * v.rotW[i]);
                if (MathF.Abs(length - 1f) <= 0.05f) continue;
                problems.Add($"block entry {i} has a rotation of length {length:0.###}, not a turn");
                entries = i;
                break;
            }

            if (templateExists != null)
            {
                for (int i = 1; i < entries; i++)
                {
                    if (templateExists(v.nameBlock[i])) continue;
                    problems.Add($"block entry {i} names the unknown block template \"{v.nameBlock[i]}\"");
                    entries = i;
                }
            }
            if (isFunctional != null)
            {
                int k = 0;
                for (int i = 1; i < entries; i++)
                {
                    if (!isFunctional(v.nameBlock[i])) continue;
                    if (k >= v.reverse.Count || k >= v.blockSetting.Count)
                    {
                        problems.Add($"block entry {i} is functional block {k}, but the file has only {Math.Min(v.reverse.Count, v.blockSetting.Count)} reverse and settings entries");
                        entries = i;
                        break;
                    }
                    k++;
                }
            }

            return new VehicleReadResult
            {
                Vehicle = v,
                Entries = entries,
                Error = problems.Count == 0 ? null : string.Join("; ", problems),
            };
        }
    }

    private static VehicleReadResult Fail(string why) => new() { Vehicle = null, Entries = 0, Error = why };

    private delegate bool ElementReader<T>(JsonElement e, out T value);

    /// <summary>A list member; a missing or wrong member reads as empty, a bad element cuts the list there.</summary>
    private static List<T> ReadList<T>(JsonElement root, string name, ElementReader<T> read, string expected, List<string> problems)
    {
        var list = new List<T>();
        if (!root.TryGetProperty(name, out var arr))
        {
            problems.Add($"the member \"{name}\" is missing");
            return list;
        }
        if (arr.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"\"{name}\" is {Describe(arr)}, not a list");
            return list;
        }
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            if (!read(e, out var value))
            {
                problems.Add($"{name}[{i}] is {Describe(e)}, not {expected}");
                break;
            }
            list.Add(value);
            i++;
        }
        return list;
    }

    private static bool ReadString(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate ("\ud800") is no text at all: the entry is refused like any other that is not a string.
            return false;
        }
    }

    private static bool ReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool ReadBool(JsonElement e, out bool value)
    {
        value = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool ReadVector(JsonElement e, out Vector3 value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Member<float>(e, "x", ReadFloat, out float x) || !Member<float>(e, "y", ReadFloat, out float y) || !Member<float>(e, "z", ReadFloat, out float z))
            return false;
        value = new Vector3(x, y, z);
        return true;
    }

    private static bool ReadSetting(JsonElement e, out UIgame.SaveLoadBlockSetting value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Member<int>(e, "ButtonIdCell", ReadInt, out int cell) || !Enum.IsDefined((IdControl)cell)
            || !Member<int>(e, "ButtonInput_1", ReadInt, out int in1) || !Enum.IsDefined((TypeControl)in1)
            || !Member<int>(e, "ButtonInput_2", ReadInt, out int in2) || !Enum.IsDefined((TypeControl)in2)
            || !Member<bool>(e, "ButtonBool_1", ReadBool, out bool b1)
            || !Member<bool>(e, "ButtonBool_2", ReadBool, out bool b2)
            || !Member<bool>(e, "ButtonBool_3", ReadBool, out bool b3)
            || !Member<float>(e, "slider_1_value", ReadFloat, out float s1)
            || !Member<float>(e, "slider_2_value", ReadFloat, out float s2)
            || !Member<float>(e, "slider_3_value", ReadFloat, out float s3))
            return false;
        value = new UIgame.SaveLoadBlockSetting
        {
            ButtonIdCell = (IdControl)cell,
            ButtonInput_1 = (TypeControl)in1,
            ButtonInput_2 = (TypeControl)in2,
            ButtonBool_1 = b1,
            ButtonBool_2 = b2,
            ButtonBool_3 = b3,
            slider_1_value = s1,
            slider_2_value = s2,
            slider_3_value = s3,
        };
        return true;
    }

    private static bool ReadInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool Member<T>(JsonElement obj, string name, ElementReader<T> read, out T value)
    {
        value = default!;
        return obj.TryGetProperty(name, out var m) && read(m, out value);
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.Object => "object",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
