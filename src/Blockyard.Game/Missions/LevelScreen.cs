using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The level's thumbnail for the menu's level list: once the level is built, a 450 × 300 picture from a camera
/// high over the level, written to "SavedScreenLvl" under the level's index.
/// </summary>
public sealed class LevelScreen : Component
{
    public const string FolderName = "SavedScreenLvl";
    public const int Width = 450, Height = 300;

    public Camera? cam;
    public bool takeScreenOnNextFrame;
    public Vector3 startPos;
    public Vector3 startRot;

    protected override void Start()
    {
        if (PlayerPrefsSafe.GetInt("modeGame", 0) == 1) return;
        cam = Get<Camera>();
        if (cam == null) return;
        startPos = Transform.Position;
        startRot = Transform.EulerAngles;
        takeScreenOnNextFrame = true;
        // The level is built before the first frame; the shot waits until its objects have stood once.
        StartRoutine(Shot());
    }

    private IEnumerator Shot()
    {
        yield return null;
        yield return Wait.EndOfFrame;
        if (!takeScreenOnNextFrame || !cam.IsAlive()) yield break;
        takeScreenOnNextFrame = false;
        var target = new RenderTexture(Width, Height);
        cam.TargetTexture = target;
        cam.Enabled = true;
        Transform.Position = new Vector3(16f, 15f, -21f);
        Transform.EulerAngles = new Vector3(20f, -18f, 0f);
        try
        {
            if (!cam.Render()) yield break;
            var picture = Object.Runtime.Platform.ReadPixels(target);
            if (picture == null) yield break;
            Save(picture);
        }
        finally
        {
            cam.TargetTexture = null;
            cam.Enabled = false;
            Transform.Position = startPos;
            Transform.EulerAngles = startRot;
        }
    }

    private static void Save(Texture2D picture)
    {
        string name = PlayerPrefsSafe.GetInt("mission", 0).Value.ToString(CultureInfo.InvariantCulture);
        try
        {
            var path = DataFolder.Combine(FolderName, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, Png.Encode(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Level picture {FolderName}/{name} could not be written: {e.Message}");
        }
    }
}
