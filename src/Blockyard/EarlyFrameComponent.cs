using Blockyard.Engine;

namespace Blockyard;

/// <summary>A command-line helper that acts at the start of every frame, before the game's own input is read.</summary>
public abstract class EarlyFrameComponent : Component
{
    private Action? _early;

    protected abstract void EarlyFrame();

    protected override void OnEnable()
    {
        _early ??= EarlyFrame;
        Object.Runtime.EarlyUpdate += _early;
    }

    protected override void OnDisable()
    {
        if (_early != null) Object.Runtime.EarlyUpdate -= _early;
    }
}
