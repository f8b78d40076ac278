using System.Collections;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Placing new blocks: the block in hand follows the pointer and snaps to free connection points.</summary>
public sealed partial class Building
{
    public void ChangeNameBlock(string _nameBlock)
    {
    }

    public void CreateBlock()
    {
    }

    public void SearchPointForBlock()
    {
    }

    public void ColliderEnabled(Collider? _col, bool _enabled)
    {
    }

    public IEnumerator CheckCollisionBlock(Transform _checkBlock, int _num)
    {
        yield break;
    }
}
