using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Builds the game scene "Map": the ground with the sky and the sun, the build volume and its pointer, the
/// camera rig whose root carries the scene's controller, interface, vehicle files and orbit camera, the core block
/// as the first block of the vehicle, the level object, and the game screen (see the interface half of this class).
/// </summary>
public static partial class MapScene
{
    /// <summary>Layer of the block editor's move and rotate buttons.</summary>
    public const int EditButtonLayer = 11;

    /// <summary>Half the size of the campaign's build volume around the origin.</summary>
    public static readonly Vector3 BuildVolumeHalf = new(8f, 4.5f, 8f);

    public static readonly Color SkyColor = new(0.55f, 0.75f, 0.95f);
    public static readonly Color GroundColor = new(0.36f, 0.55f, 0.27f);

    /// <summary>Height of the ground's top: the core block's underside.</summary>
    public const float GroundTop = -0.5f;

    public static void Build()
    {
        OptionsGame.Ensure();
        RenderSettings.SkyColor = SkyColor;
        RenderSettings.AmbientColor = new Color(0.45f, 0.48f, 0.55f);

        Localization.Create(menu: false);
        if (Prefs.NotWrittenReason != null)
            PlayerNotice.Say("text_notice_prefs", "Your settings file cannot be read: this run uses the defaults and saves no settings. The log tells more.");
        var groung = BuildGround();
        var sun = BuildSun();
        var boxLimiter = BuildBoxLimiter();
        var pointer = BuildPointer();

        var missionObject = new SceneObject("Mission");
        var mission = missionObject.Add<Mission>();
        BuildLevel(mission, groung);
        // The sandbox has a target range in front of the build area for trying weapons.
        if (PlayerPrefsSafe.GetInt("modeGame", 0) == 1) TargetRange.Create();

        // The camera rig: root → yaw pivot → pitch pivot → main camera.
        var root = new SceneObject("Game Controller");
        var yaw = new SceneObject("Camera Yaw");
        yaw.Transform.SetParent(root.Transform, worldPositionStays: false);
        var pitch = new SceneObject("Camera Pitch");
        pitch.Transform.SetParent(yaw.Transform, worldPositionStays: false);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetParent(pitch.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cameraObject.Add<Camera>().FieldOfView = 60f;
        var editCameraObject = new SceneObject("Camera Point Edit Block");
        editCameraObject.Transform.SetParent(cameraObject.Transform, worldPositionStays: false);
        var editCamera = editCameraObject.Add<Camera>();
        // Never the window's camera: it draws only the editor's pointer, over the main view, while an edit is open.
        editCamera.Depth = 1f;
        editCamera.CullingMask = 1 << EditButtonLayer;
        editCamera.TargetTexture = new RenderTexture(16, 16);
        editCamera.Enabled = false;

        // The point the camera circles, on its anchor. The anchor rides on the cabin, so the camera follows the
        // vehicle in play and comes back with it when play stops.
        var anchor = new SceneObject("Camera Anchor");
        var target = new SceneObject("Camera Target");
        target.Transform.SetParent(anchor.Transform, worldPositionStays: false);
        // The target faces the way the camera starts looking, so the keys pan "into the screen" from the start.
        target.Transform.LocalEulerAngles = new Vector3(0f, -45f, 0f);

        var building = root.Add<Building>();
        var ui = root.Add<UIgame>();
        root.Add<SaveLoadData>();
        var orbit = root.Add<CameraOrbit>();
        orbit.pointTarget = target.Transform;

        building.mission = mission;
        var core = BuildCore();
        if (core != null)
        {
            building.listBlocks.Add(core);
            anchor.Transform.SetParent(core.Transform, worldPositionStays: false);
        }

        ui.dirLight = sun;
        ui.BoxLimiter = boxLimiter;
        ui.pointer = pointer;
        ui.mission = mission;
        ui.CameraPointEditBlock = editCamera;
        ui.sndGame = InterfaceSounds.All;
        var sounds = new SceneObject("Interface Sounds");
        ui.audioAction = sounds.Add<AudioSource>();
        var music = new SceneObject("Music");
        var musicSource = music.Add<AudioSource>();
        musicSource.Loop = true;
        ui.musicFon = musicSource;
        var post = new SceneObject("Post Processing");
        post.SetActive(false);
        ui.PPVMobile = post;

        BuildPictureCamera();
        BuildInterface(ui);
        if (Designer && ui.GameControll.IsAlive()) BuildDesignerPanel(mission, ui.GameControll.Rect());
    }

    /// <summary>The camera that takes a saved vehicle's picture, off until a save asks for one.</summary>
    private static void BuildPictureCamera()
    {
        var shot = new SceneObject("Screenshot Camera");
        var camera = shot.Add<Camera>();
        camera.FieldOfView = 30f;
        camera.Depth = 50f;
        camera.Enabled = false;
        var helper = shot.Add<ScreenshotHelder>();
        helper.screenCam = camera;
        helper.CoM = new SceneObject("Vehicle Centre");
    }

    /// <summary>The ground, under a holder at the origin that a level may lower.</summary>
    private static SceneObject BuildGround()
    {
        var holder = new SceneObject("Groung");
        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(holder.Transform, worldPositionStays: false);
        ground.Transform.Position = new Vector3(0f, GroundTop - 0.5f, 0f);
        var mesh = ground.Add<MeshRenderer>();
        // The ground takes shadows but casts none: nothing lies under it, and leaving it out of the sun's view
        // spares the shadow pass a full picture of depth every frame.
        mesh.CastShadows = false;
        mesh.AddPart(PrimitiveKind.Box, new Vector3(400f, 1f, 400f), GroundColor);
        // A faint grid of one-metre squares around the build area helps judge distances.
        var line = new Color(0.31f, 0.49f, 0.23f);
        for (int i = -24; i <= 24; i += 2)
        {
            mesh.AddPart(PrimitiveKind.Box, new Vector3(48f, 0.02f, 0.04f), line, new Vector3(0f, 0.5f, i));
            mesh.AddPart(PrimitiveKind.Box, new Vector3(0.04f, 0.02f, 48f), line, new Vector3(i, 0.5f, 0f));
        }
        ground.Add<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return holder;
    }

    private static Light BuildSun()
    {
        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.Add<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.9f;
        light.Shadows = true;
        return light;
    }

    /// <summary>The campaign's build volume: its twelve edges as thin bright bars, and a tint on the ground inside.</summary>
    private static SceneObject BuildBoxLimiter()
    {
        var box = new SceneObject("BoxLimiter");
        var mesh = box.Add<MeshRenderer>();
        mesh.CastShadows = false;
        var h = BuildVolumeHalf;
        var edge = new Color(1f, 0.86f, 0.35f);
        const float t = 0.06f;
        foreach (float y in new[] { -h.Y, h.Y })
        {
            foreach (float z in new[] { -h.Z, h.Z }) mesh.AddPart(PrimitiveKind.Box, new Vector3(h.X * 2f + t, t, t), edge, new Vector3(0f, y, z));
            foreach (float x in new[] { -h.X, h.X }) mesh.AddPart(PrimitiveKind.Box, new Vector3(t, t, h.Z * 2f + t), edge, new Vector3(x, y, 0f));
        }
        foreach (float x in new[] { -h.X, h.X })
        {
            foreach (float z in new[] { -h.Z, h.Z }) mesh.AddPart(PrimitiveKind.Box, new Vector3(t, h.Y * 2f, t), edge, new Vector3(x, 0f, z));
        }
        // Where the volume meets the ground, a lighter floor and a bright outline.
        mesh.AddPart(PrimitiveKind.Box, new Vector3(h.X * 2f, 0.02f, h.Z * 2f), new Color(0.45f, 0.63f, 0.34f), new Vector3(0f, GroundTop + 0.005f, 0f));
        foreach (float z in new[] { -h.Z, h.Z }) mesh.AddPart(PrimitiveKind.Box, new Vector3(h.X * 2f, 0.03f, 0.1f), edge, new Vector3(0f, GroundTop + 0.01f, z));
        foreach (float x in new[] { -h.X, h.X }) mesh.AddPart(PrimitiveKind.Box, new Vector3(0.1f, 0.03f, h.Z * 2f), edge, new Vector3(x, GroundTop + 0.01f, 0f));
        return box;
    }

    /// <summary>The building pointer: a ring on the ground at the centre of the build area.</summary>
    private static SceneObject BuildPointer()
    {
        var pointer = new SceneObject("pointer");
        pointer.Transform.Position = new Vector3(0f, GroundTop + 0.02f, 0f);
        var mesh = pointer.Add<MeshRenderer>();
        mesh.CastShadows = false;
        mesh.AddPart(PrimitiveKind.Cylinder, new Vector3(2.4f, 0.02f, 2.4f), new Color(1f, 0.86f, 0.35f));
        mesh.AddPart(PrimitiveKind.Cylinder, new Vector3(2.1f, 0.03f, 2.1f), new Color(0.45f, 0.63f, 0.34f));
        return pointer;
    }

    /// <summary>
    /// The core block, from its template "Blocks/Cabin". When that file is missing, damaged or builds no block,
    /// the built-in plain cabin stands in: logged, and said once on screen.
    /// </summary>
    private static ConnectionPoints? BuildCore()
    {
        string? problem = null;
        var template = Assets.TryLoad<Template>("Blocks/Cabin");
        if (template == null) problem = "is missing or damaged";
        else if (!template.HasComponent<ConnectionPoints>()) problem = "carries no ConnectionPoints";
        if (problem == null && TryBuild(template!) is { } core) return core;
        problem ??= "cannot be built";
        Log.Error($"Map: the cabin's template \"Blocks/Cabin\" {problem}; {BuiltInCabin.FileName} stands in for it.");
        PlayerNotice.Say("text_notice_cabin", "The cabin's block file is damaged: a plain cabin stands in for it. The log tells more.");
        return TryBuild(BuiltInCabin.Template);
    }

    private static ConnectionPoints? TryBuild(Template template)
    {
        SceneObject obj;
        try
        {
            obj = template.Instantiate(Building.CoreStart, Quaternion.Identity);
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
        obj.Name = "Cabin";
        if (obj.Get<ConnectionPoints>() is { } cp) return cp;
        SceneObject.Destroy(obj);
        return null;
    }
}
