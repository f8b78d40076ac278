namespace Blockyard.Engine;

/// <summary>
/// The single-instance pattern: a component that must exist once claims a static slot when it wakes; if a live
/// instance already holds the slot, the newcomer's object is destroyed. An instance from an unloaded scene is
/// destroyed and so no longer holds its slot.
/// </summary>
public static class SingleInstance
{
    /// <returns>True when <paramref name="self"/> now holds the slot.</returns>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot.IsAlive() && !ReferenceEquals(slot, self))
        {
            SceneObject.Destroy(self.Object);
            return false;
        }
        slot = self;
        return true;
    }
}
