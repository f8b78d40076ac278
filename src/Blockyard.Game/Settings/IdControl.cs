namespace Blockyard.Game;

/// <summary>The control set a block belongs to; a block reads its inputs only while its set is the selected one.</summary>
public enum IdControl
{
    _1 = 0,
    _2 = 1,
    _3 = 2,
    _4 = 3,
}
