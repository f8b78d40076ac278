using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The level's half of the game scene: the level root, the level thumbnail camera and the designer's panel.</summary>
public static partial class MapScene
{
    /// <summary>Opens the scene with the level designer's panel (the command line's --designer).</summary>
    public static bool Designer { get; set; }

    /// <summary>The level root, the ground it may lower and the thumbnail camera.</summary>
    private static void BuildLevel(Mission mission, SceneObject groung)
    {
        var root = new SceneObject("Level");
        mission.parentObject = root.Transform;
        mission.Groung = groung.Transform;

        var shot = new SceneObject("Level Screen Camera");
        var camera = shot.Add<Camera>();
        camera.FieldOfView = 50f;
        camera.Enabled = false;
        shot.Add<LevelScreen>();
    }

    /// <summary>Width of the designer panel's rows: room for the longer Russian captions on one line.</summary>
    private const float PanelWidth = 520f;

    /// <summary>The designer's panel at the left: name, objective count, information lines, save, load and a template to add.</summary>
    private static void BuildDesignerPanel(Mission mission, RectTransform root)
    {
        // Clear of the buttons at the top and of the key hints above the palette.
        var card = Card(root, "Designer Panel", new Vector2(0, 0.5f), new Vector2(250, 85), new Vector2(PanelWidth + 40, 570));
        mission.designerPanel = card.Object;
        // A tool beside the build: under the tutorial card and every panel the player opens.
        if (UIgame.scr?.PanelTraining is { } training && training.Transform.Parent == card.Transform.Parent)
            card.Transform.SetSiblingIndex(training.Transform.GetSiblingIndex());
        var title = Label(card, "text_designer_title", 30, DarkText, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(PanelWidth, 48), new Vector2(0.5f, 1));
        float y = -72;
        InputField Field(string hintKey, string name)
        {
            var f = UiFactory.InputField(card, LocalizationText.GetText(hintKey), 26, name);
            f.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(PanelWidth, 60), new Vector2(0.5f, 1));
            y -= 70;
            return f;
        }
        Text Line(string name)
        {
            var t = UiFactory.Label(card, "", 22, DarkText, TextAnchor.MiddleLeft, name);
            t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(PanelWidth, 34), new Vector2(0.5f, 1));
            t.RaycastTarget = false;
            y -= 36;
            return t;
        }
        mission.nameLevel = Field("text_designer_name", "nameLevel");
        mission.InputForExecution = Field("text_designer_goal_count", "InputForExecution");
        mission.TextTotalObject = Line("TextTotalObject");
        mission.TextObjectWithMissionChecker = Line("TextObjectWithMissionChecker");
        // The last numbered level shipped: a caption, with the number beside it.
        var last = Line("Last Level Caption");
        last.Value = LocalizationText.GetText("text_designer_last_level") + ":";
        y += 36;
        mission.TextTotalLevel = Line("TextTotalLevel");
        mission.TextTotalLevel.Alignment = TextAnchor.MiddleRight;
        y -= 8;
        (string Name, string Key, Action Click)[] buttons =
        [
            ("Save", "text_btn_save", mission.SaveLevel),
            ("Load", "text_btn_load", () => mission.LoadLevel(99)),
            ("Info", "btn_designer_info", mission.InfoForSaveLevel),
        ];
        float third = (PanelWidth - 16f) / 3f, half = (PanelWidth - 12f) / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiFactory.Button(card, LocalizationText.GetText(buttons[i].Key), buttons[i].Click, 26, "Button Level " + buttons[i].Name);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(20 + i * (third + 8f), y), new Vector2(third, 64), new Vector2(0, 1));
        }
        y -= 84;

        // Adding objects: a template from MapObjects/ put down at the camera's point, and taking the last one away.
        var names = MapObjectNames();
        var pick = UiFactory.Dropdown(card, names, 24, "Template");
        pick.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(PanelWidth, 60), new Vector2(0.5f, 1));
        y -= 74;
        var add = UiFactory.Button(card, LocalizationText.GetText("btn_designer_add"), () => AddLevelObject(mission, names, pick.Value), 26, "Button Level Add");
        add.RectTransform.Place(new Vector2(0, 1), new Vector2(20, y), new Vector2(half, 64), new Vector2(0, 1));
        var remove = UiFactory.Button(card, LocalizationText.GetText("btn_designer_remove"), () => RemoveLastLevelObject(mission), 26, "Button Level Remove");
        remove.RectTransform.Place(new Vector2(0, 1), new Vector2(32 + half, y), new Vector2(half, 64), new Vector2(0, 1));
    }

    /// <summary>The templates a level can be made of.</summary>
    public static List<string> MapObjectNames()
    {
        var dir = Path.Combine(Assets.ContentRoot, "MapObjects");
        if (!Directory.Exists(dir)) return new();
        return Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    private static void AddLevelObject(Mission mission, List<string> names, int index)
    {
        if (!mission.parentObject.IsAlive() || index < 0 || index >= names.Count) return;
        var template = Assets.Load<Template>("MapObjects/" + names[index]);
        if (template == null) return;
        var orbit = UIgame.scr.IsAlive() ? UIgame.scr.Object.Get<CameraOrbit>() : null;
        var at = orbit != null && orbit.pointTarget.IsAlive() ? orbit.pointTarget.Position : Vector3.Zero;
        var obj = template.Instantiate(new Vector3(at.X, GroundTop, at.Z), Quaternion.Identity);
        obj.Name = names[index];
        obj.Transform.SetParent(mission.parentObject, worldPositionStays: true);
        mission.Placed(obj);
        mission.InfoForSaveLevel();
    }

    private static void RemoveLastLevelObject(Mission mission)
    {
        var root = mission.parentObject;
        if (!root.IsAlive() || root.ChildCount == 0) return;
        var last = root.GetChild(root.ChildCount - 1).Object;
        mission.Taken(last);
        last.SetActive(false);
        last.Transform.SetParent(null);
        SceneObject.Destroy(last);
        mission.InfoForSaveLevel();
    }
}
