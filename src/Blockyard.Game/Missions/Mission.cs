using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The level controller of the game scene; every level object is a child of its root.</summary>
public sealed class Mission : Component
{
    /// <summary>Hides the objective captions (play starts).</summary>
    public void TaskOff()
    {
    }

    /// <summary>Puts every level object back in its starting state (play stops).</summary>
    public void DefaultObjects()
    {
    }
}
