using System.Collections;

namespace Blockyard.Game;

/// <summary>Play start: record poses, join the blocks, release them to the physics engine.</summary>
public sealed partial class Building
{
    public IEnumerator MechanismStart()
    {
        yield break;
    }
}
