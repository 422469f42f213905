using Stagehand.Engine;

namespace AI
{
    /// <summary>A unit's ids for its behaviour tree's script calls: which unit, and which target.</summary>
    public class AIInterface : Behaviour
    {
        public int idx;
        public int target_idx;
        /// <summary>Sight range; the host does not read it.</summary>
        public float sight = 20;
        /// <summary>Not read by the host.</summary>
        public int TargetConditionFrame = 1;
    }
}
