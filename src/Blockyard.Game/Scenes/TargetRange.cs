using System.Numerics;
using System.Text.Json;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The sandbox's target range in front of the build area, from a small scene file: loose crates, a wall of crates
/// welded together and bombs. Everything stands still while building; play releases it, and when play stops every
/// piece is put back whole where it stood.
/// </summary>
public sealed class TargetRange : Component
{
    /// <summary>Resource path of the range's scene file.</summary>
    public const string ScenePath = "Sandbox/TargetRange";

    /// <summary>Centres of welded pieces at most this far apart are joined.</summary>
    public const float WeldReach = 1.05f;

    private sealed record Piece(SceneObject Object, Vector3 Position, Quaternion Rotation, string? Weld, bool Loose);

    private readonly List<Piece> _pieces = new();
    private readonly List<FixedJoint> _welds = new();
    private bool _playing;

    public int Pieces => _pieces.Count;
    public IReadOnlyList<FixedJoint> Welds => _welds;

    /// <summary>The range of a sandbox run, or null in the campaign (or when its file is missing or broken).</summary>
    public static TargetRange? Create(string path = ScenePath)
    {
        var text = Assets.TryLoad<TextAsset>(path);
        if (text == null)
        {
            Log.Warn($"The target range file {path} is missing: the sandbox has no range.");
            return null;
        }
        var range = new SceneObject("Target Range").Add<TargetRange>();
        range.Load(text.Text, path);
        return range;
    }

    /// <summary>Places every piece the file lists; a piece that cannot be read is logged and left out.</summary>
    public void Load(string json, string name)
    {
        JsonElement list;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Log.Warn($"{name}: no \"objects\" list; the range is empty.");
                return;
            }
            list = objects.Clone();
        }
        catch (JsonException e)
        {
            Log.Warn($"{name}: not readable ({e.Message}); the range is empty.");
            return;
        }
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string where = $"{name}: objects[{i++}]";
            try
            {
                string path = entry.GetProperty("template").GetString() ?? "";
                var position = Vec(entry.GetProperty("position"));
                var euler = entry.TryGetProperty("rotation", out var r) ? Vec(r) : Vector3.Zero;
                string? weld = entry.TryGetProperty("weld", out var w) ? w.GetString() : null;
                bool loose = entry.TryGetProperty("loose", out var l) && l.GetBoolean();
                var template = Assets.TryLoad<Template>(path);
                if (template == null || template.HasComponent<ConnectionPoints>())
                {
                    Log.Warn($"{where}: \"{path}\" is not a level object; left out.");
                    continue;
                }
                var rotation = Mathf.Euler(euler);
                var obj = template.Instantiate(position, rotation);
                obj.Transform.SetParent(Transform);
                _pieces.Add(new Piece(obj, position, rotation, weld, loose));
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Log.Warn($"{where}: {e.Message}; left out.");
            }
        }
    }

    private static Vector3 Vec(JsonElement e)
    {
        var v = new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.Length() > 1000f) throw new FormatException("a position beyond the world");
        return v;
    }

    protected override void Update()
    {
        var building = Building.scr;
        bool playing = building.IsAlive() && building.GetPlayGame;
        if (playing == _playing) return;
        _playing = playing;
        if (playing) Release();
        else ResetAll();
    }

    /// <summary>Play started: the wall is welded, loose pieces and bombs fall free.</summary>
    private void Release()
    {
        for (int a = 0; a < _pieces.Count; a++)
        {
            var pa = _pieces[a];
            var body = pa.Object.Get<Rigidbody>();
            if (body == null) continue;
            if (pa.Loose || pa.Weld != null || pa.Object.Get<Bomb>() != null) body.IsKinematic = false;
            if (pa.Weld == null) continue;
            for (int b = a + 1; b < _pieces.Count; b++)
            {
                var pb = _pieces[b];
                if (pb.Weld != pa.Weld || Vector3.Distance(pa.Position, pb.Position) > WeldReach) continue;
                var other = pb.Object.Get<Rigidbody>();
                if (other == null) continue;
                var joint = pa.Object.Add<FixedJoint>();
                joint.ConnectedBody = other;
                joint.BreakForce = ConnectionPoints.JointBreakForce;
                _welds.Add(joint);
            }
        }
    }

    /// <summary>Play stopped: every piece whole, unlit and back where it stood.</summary>
    private void ResetAll()
    {
        foreach (var j in _welds)
        {
            if (j.IsAlive()) SceneObject.Destroy(j);
        }
        _welds.Clear();
        foreach (var p in _pieces)
        {
            if (!p.Object.IsAlive()) continue;
            var body = p.Object.Get<Rigidbody>();
            if (body != null) body.IsKinematic = true;
            p.Object.Get<Burning>()?.DefaultBlock();
            if (!p.Object.ActiveSelf) p.Object.SetActive(true);
            var bomb = p.Object.Get<Bomb>();
            if (bomb != null) bomb.DefaultBomb();
            p.Object.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
    }
}
