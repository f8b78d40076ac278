namespace Blockyard.Engine;

/// <summary>
/// A layer over the screen (a question's dimmed backdrop) that, while shown, keeps the keyboard and the pointer
/// from everything under it: the game asks <see cref="EventSystem.ModalShown"/> and
/// <see cref="EventSystem.KeyboardTaken"/> before it reads keys or the mouse for itself. Give it a graphic that
/// fills the screen, so that presses land on the layer and not on the widgets under it.
/// </summary>
public sealed class ModalLayer : Component
{
    protected internal override void OnEnable() => EventSystem.For(Object.Runtime).AddModal(this);
    protected internal override void OnDisable() => EventSystem.For(Object.Runtime).RemoveModal(this);
}
