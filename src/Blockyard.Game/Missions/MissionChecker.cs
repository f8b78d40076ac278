using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The kind of an objective trigger.</summary>
public enum TypePoint
{
    /// <summary>Reach the point with the vehicle.</summary>
    PointMove = 0,
    /// <summary>Destroy this object.</summary>
    Destroy = 1,
    /// <summary>Deliver ore (or a freed sword) here.</summary>
    DischargePoint = 2,
    /// <summary>Turn this object.</summary>
    Rotate = 3,
}

/// <summary>
/// An objective of the level: a trigger volume the vehicle must reach, cargo must be brought into, or an object
/// that reports itself done when it is broken or turned far enough.
/// </summary>
public sealed class MissionChecker : Component
{
    /// <summary>Names of the pieces a discharge point takes in.</summary>
    public static readonly string[] Cargo = ["Iron_ore", "wood_ore", "sword"];

    public TypePoint typePoint;
    public bool useMission = true;
    public bool active;

    /// <summary>Stores the reached flag and shows the point's mesh again.</summary>
    public bool SetActive
    {
        set
        {
            active = value;
            if (Get<MeshRenderer>() is { } mesh) mesh.Enabled = true;
        }
    }

    /// <summary>Reports one completed objective, if this objective counts and an attempt is on.</summary>
    public void SetMission()
    {
        if (!useMission) return;
        // Objectives belong to an attempt: a wall knocked over while building wins nothing.
        if (Building.scr.IsAlive() && !Building.scr.GetPlayGame) return;
        if (UIgame.scr.IsAlive()) UIgame.scr.SetBeem();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (active || !useMission) return;
        // Only triggers of this object count, not a solid collider of it touching another trigger.
        if (other.IsTrigger) return;
        var entering = other.AttachedRigidbody?.Object ?? other.Object;
        switch (typePoint)
        {
            case TypePoint.PointMove:
                if (entering.Layer != ConnectionPoints.BlockLayer && other.Object.Layer != ConnectionPoints.BlockLayer) return;
                SetMission();
                active = true;
                if (Get<MeshRenderer>() is { } mesh) mesh.Enabled = false;
                break;
            case TypePoint.DischargePoint:
                if (Array.IndexOf(Cargo, entering.Name) < 0) return;
                SetMission();
                if (entering.Get<Rigidbody>() is { } rb) rb.IsKinematic = true;
                if (other.IsAlive()) other.Enabled = false;
                entering.SetActive(false);
                Mission()?.Delivered(entering);
                break;
        }
    }

    private Mission? Mission() => UIgame.scr.IsAlive() && UIgame.scr.mission.IsAlive() ? UIgame.scr.mission : GetInParent<Mission>();
}
