using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The kind of a task caption; its number picks the caption's text.</summary>
public enum TypeTask
{
    Destroy = 0,
    GetToPoint = 1,
    DeliverOre = 2,
    BlowUp = 3,
    DriveThrough = 4,
    Rotate = 5,
    Pull = 6,
}

/// <summary>A caption standing in the world over an objective, telling the player what to do there.</summary>
public sealed class TaskText : Component
{
    public TypeTask typeTask;
    public TextMesh? textTask;

    protected override void Start()
    {
        int i = (int)typeTask;
        if (i < 0 || i >= Localization.KeysTask.Length || !textTask.IsAlive()) return;
        var table = Localization.localization;
        textTask.Text = table.IsAlive() && i < table.text_task.Length ? table.text_task[i] : LocalizationText.GetText(Localization.KeysTask[i]);
    }
}
