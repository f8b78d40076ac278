using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>One on-screen control button: 1 while held, 0 otherwise.</summary>
public sealed class ButtonInput : Component
{
    public int input;

    public int GetInput => input;
}
