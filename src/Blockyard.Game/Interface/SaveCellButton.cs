using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// One cell of the save list: touching it puts its vehicle's name into the name field, its cross asks whether to
/// delete the vehicle, and a double click loads it at once. A name too long for the cell shows whole over it while
/// the pointer rests there.
/// </summary>
public sealed class SaveCellButton : Component, IPointerDownHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Two clicks on the same cell at most this many seconds apart load its vehicle.</summary>
    public const double DoubleClickSeconds = 0.4;

    public string nameBlock = "";

    /// <summary>The cell's delete button (a child); wired to <see cref="DeleteCell"/> before the cell's first frame.</summary>
    public Button? deleteButton;

    private double _lastClick = double.NegativeInfinity;

    protected override void Start()
    {
        // A copied cell has a fresh click event of its own, so each cell wires its own button.
        if (deleteButton.IsAlive()) deleteButton.OnClick.AddListener(DeleteCell);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (string.IsNullOrEmpty(nameBlock)) return;
        var field = UIgame.scr.IsAlive() ? UIgame.scr.saveLoadBlocks.InputNameSave : null;
        if (field.IsAlive()) field.Text = nameBlock;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        var label = Object.Transform.ChildCount > 0 ? Object.Transform.GetChild(0).Object.GetInChildren<Text>() : null;
        var rect = Object.Get<RectTransform>();
        // The list cuts a long name short to fit the cell.
        if (label != null && label.Value != nameBlock && rect != null) UIgame.scr?.ShowTooltip(nameBlock, rect);
    }

    public void OnPointerExit(PointerEventData e) => UIgame.scr?.HideTooltip();

    protected override void OnDisable()
    {
        if (UIgame.scr.IsAlive()) UIgame.scr.HideTooltip();
    }

    public void OnPointerClick(PointerEventData e)
    {
        double now = Time.UnscaledElapsed;
        bool second = now - _lastClick <= DoubleClickSeconds;
        _lastClick = second ? double.NegativeInfinity : now;
        if (!second || string.IsNullOrEmpty(nameBlock)) return;
        var saves = Saves();
        if (saves == null) return;
        // The press put the name into the field; loading takes it from there.
        var field = UIgame.scr.IsAlive() ? UIgame.scr.saveLoadBlocks.InputNameSave : null;
        if (field.IsAlive() && field.Text != nameBlock) field.Text = nameBlock;
        saves.LoadData();
    }

    /// <summary>Asks, through the confirmation panel, whether to delete this cell's vehicle.</summary>
    public void DeleteCell()
    {
        if (string.IsNullOrEmpty(nameBlock)) return;
        Saves()?.OpenConfirmationPanel(nameBlock, false, true);
    }

    /// <summary>The vehicle files component on the topmost parent of the main camera (the game controller).</summary>
    private static SaveLoadData? Saves()
    {
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            var root = camera.Transform;
            while (root.Parent != null) root = root.Parent;
            if (root.Object.Get<SaveLoadData>() is { } found) return found;
        }
        return UIgame.scr.IsAlive() ? UIgame.scr.Object.Get<SaveLoadData>() : null;
    }
}
