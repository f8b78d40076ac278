using System.Numerics;

namespace Blockyard.Game;

public sealed partial class Mission
{
    /// <summary>
    /// A level file's record: the entries' template names and placements (parallel lists, one element an entry),
    /// then the per-kind lists, each holding one element for every entry whose object carries that kind's
    /// component, in entry order.
    /// </summary>
    public sealed class DataSave
    {
        public int totalBlock;
        public int targetMission;
        public List<string> nameObj = new();
        public List<Vector3> pos = new();
        public List<Vector3> rot = new();
        public List<Vector3> scale = new();
        /// <summary>Objective triggers: whether each counts towards <see cref="targetMission"/>.</summary>
        public List<bool> useMission = new();
        /// <summary>Objective triggers: their kind (<see cref="MissionChecker.typePoint"/>).</summary>
        public List<int> idMissionPointer = new();
        /// <summary>Infantry: true = the soldier stands still.</summary>
        public List<bool> AiMove = new();
        /// <summary>Destructible scenery: true = indestructible by impacts.</summary>
        public List<bool> dontDestroyWall = new();
        /// <summary>Task captions: their kind (<see cref="TaskText.TypeTask"/>).</summary>
        public List<int> idTask = new();
        /// <summary>Birds: their flight radius.</summary>
        public List<float> radiusFly = new();
    }
}
