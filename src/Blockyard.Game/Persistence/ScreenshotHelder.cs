using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Takes the picture of a saved vehicle: a camera of its own renders the vehicle's blocks alone on a plain
/// background into 200 × 200 pixels, framed so the whole vehicle shows, and the picture is written as a PNG to
/// the vehicle's thumbnail path. The picture is taken after the frame's updates, so it shows the vehicle as it
/// stands once the save is done. Without a window (headless) nothing is drawn and no picture is written.
/// </summary>
public sealed class ScreenshotHelder : Component
{
    /// <summary>Width and height of every picture in pixels, whatever the window's size.</summary>
    public const int PictureSize = 200;

    /// <summary>Layers the picture shows: the blocks' own.</summary>
    public const int BlockLayer = 9;

    /// <summary>The plain colour behind the vehicle.</summary>
    public static readonly Color Background = new(0.84f, 0.88f, 0.93f, 1f);

    /// <summary>The way the camera looks at the vehicle: from the front left and a little above.</summary>
    public static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(0.8f, -0.55f, -1f));

    /// <summary>How much room is left around the vehicle: 1 would touch the picture's edges.</summary>
    private const float Margin = 1.04f;

    public static ScreenshotHelder? scr;

    /// <summary>The point the camera looks at; moved to the vehicle's middle at each picture.</summary>
    public SceneObject? CoM;
    public Camera? screenCam;
    public bool takeScreenOnNextFrame;
    public string nameCell = "";

    private RenderTexture? _target;
    private float _radius = 1f;
    private readonly List<(MeshRenderer Renderer, Color Tint)> _tints = new();

    protected override void Awake()
    {
        SingleInstance.Claim(ref scr, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(scr, this)) scr = null;
    }

    /// <summary>Pictures asked for in play, in order: taken once play stops and the vehicle stands as built again.</summary>
    private readonly List<string> _afterPlay = new();

    /// <summary>The pictures that wait for play to stop.</summary>
    public IReadOnlyList<string> PicturesAfterPlay => _afterPlay;

    /// <summary>
    /// The picture of a vehicle just saved. The file holds the vehicle as it was built; in play the blocks stand
    /// elsewhere (driven, crashed, fired off), so the picture waits until play stops and they are back.
    /// </summary>
    public void TakeScreenshotAsBuilt(string name)
    {
        var building = Building.scr;
        if (!building.IsAlive() || !building.GetPlayGame)
        {
            TakeScreenshot(name);
            return;
        }
        _afterPlay.Remove(name);
        _afterPlay.Add(name);
    }

    protected override void Update()
    {
        if (_afterPlay.Count == 0 || takeScreenOnNextFrame) return;
        var building = Building.scr;
        if (!building.IsAlive() || building.GetPlayGame) return;
        // Another vehicle is coming in (loaded in play): the one saved is no longer there to be pictured.
        var files = building.Get<SaveLoadData>();
        if (files is { IsRebuilding: true })
        {
            Log.Info($"Vehicle pictures of {string.Join(", ", _afterPlay)} are not taken: another vehicle was loaded before play stopped.");
            _afterPlay.Clear();
            return;
        }
        string name = _afterPlay[0];
        _afterPlay.RemoveAt(0);
        TakeScreenshot(name);
        // The save list shows the new picture once it is written (the list waits a second before it reads).
        files?.StartLoadAllSave();
    }

    /// <summary>Arms the camera: the picture of <paramref name="name"/> is taken at the end of this frame's updates.</summary>
    public void TakeScreenshot(string name)
    {
        screenCam ??= Object.Get<Camera>();
        if (!screenCam.IsAlive()) return;
        nameCell = name;
        // The picture is the same size whatever the window: the camera draws into a texture of its own.
        _target ??= new RenderTexture(PictureSize, PictureSize);
        screenCam.TargetTexture = _target;
        screenCam.Background = Background;
        screenCam.CullingMask = 1 << BlockLayer;
        screenCam.Rendered -= OnRendered;
        screenCam.Rendered += OnRendered;
        screenCam.Enabled = true;
        Frame();
        takeScreenOnNextFrame = true;
    }

    protected override void LateUpdate()
    {
        if (!takeScreenOnNextFrame || !screenCam.IsAlive()) return;
        // Marks of the editor (red, green, grey) are not part of the vehicle's look.
        _tints.Clear();
        foreach (var renderer in VehicleRenderers())
        {
            _tints.Add((renderer, renderer.Tint));
            renderer.Tint = Color.White;
        }
        bool drawn;
        try
        {
            Frame();
            drawn = screenCam.Render();
        }
        finally
        {
            foreach (var (renderer, tint) in _tints)
                if (renderer.IsAlive()) renderer.Tint = tint;
            _tints.Clear();
        }
        // Without a window nothing is drawn: no picture, and the camera is put away.
        if (!drawn) Finish();
    }

    private void OnRendered(Camera camera)
    {
        if (!takeScreenOnNextFrame) return;
        takeScreenOnNextFrame = false;
        var picture = _target == null ? null : Object.Runtime.Platform.ReadPixels(_target);
        if (picture != null && VehicleStore.IsValidName(nameCell)) Write(picture, VehicleStore.GetFilepathScreen(nameCell));
        Finish();
    }

    private static void Write(Texture2D picture, string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Png.Encode(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Vehicle picture {path} not written: {e.Message}");
        }
    }

    private void Finish()
    {
        takeScreenOnNextFrame = false;
        if (screenCam.IsAlive())
        {
            screenCam.TargetTexture = null;
            screenCam.Enabled = false;
        }
        nameCell = "";
    }

    /// <summary>The renderers of the vehicle's blocks (the building controller's list) that the picture shows.</summary>
    private IEnumerable<MeshRenderer> VehicleRenderers()
    {
        var building = Building.scr;
        if (!building.IsAlive()) yield break;
        foreach (var block in building.listBlocks)
        {
            if (!block.IsAlive() || !block.Object.ActiveInHierarchy) continue;
            foreach (var r in block.Object.GetAllInChildren<MeshRenderer>())
                if (r.Visible && r.IsActiveAndEnabled && r.Object.Layer == BlockLayer) yield return r;
        }
    }

    /// <summary>Puts <see cref="CoM"/> at the middle of the vehicle and the camera where the whole of it shows.</summary>
    private void Frame()
    {
        if (!screenCam.IsAlive()) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in VehicleRenderers())
        {
            var (lo, hi) = r.WorldBounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        if (min.X > max.X) min = max = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        if (CoM.IsAlive()) CoM.Transform.Position = centre;
        var look = CoM.IsAlive() ? CoM.Transform.Position : centre;
        // Close enough that every corner of the vehicle's bounds lies inside the picture, with a small margin.
        var forward = ViewDirection;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float tan = MathF.Tan(screenCam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float distance = 1f;
        _radius = MathF.Max(0.5f, (max - min).Length() * 0.5f);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - look;
            float side = MathF.Max(MathF.Abs(Vector3.Dot(corner, right)), MathF.Abs(Vector3.Dot(corner, up)));
            distance = MathF.Max(distance, side * Margin / tan - Vector3.Dot(corner, forward));
        }
        var t = screenCam.Transform;
        t.Position = look - forward * distance;
        t.LookAt(look);
        screenCam.NearClip = MathF.Max(0.05f, distance - _radius * 1.5f);
        // The far plane stays far: the scene's haze starts at most of it and must not tint the vehicle.
        screenCam.FarClip = MathF.Max(1000f, distance * 4f);
    }
}
