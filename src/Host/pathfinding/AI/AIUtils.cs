using Stagehand.Engine.BehaviourTree;
using TaskStatus = Stagehand.Engine.BehaviourTree.TaskStatus;

namespace AI
{
    public static class AIUtils
    {
        /// <summary>0 Inactive, 1 Failure, 2 Success, 3 Running; any other number Failure.</summary>
        public static TaskStatus getTaskStatusById(int id) => id switch
        {
            0 => TaskStatus.Inactive,
            2 => TaskStatus.Success,
            3 => TaskStatus.Running,
            _ => TaskStatus.Failure,
        };

        /// <summary>A script's first answer as a status: an integer (or a number, truncated) by <see cref="getTaskStatusById"/>; nothing or anything else fails.</summary>
        internal static TaskStatus FromScript(object[] results)
        {
            if (results == null || results.Length == 0) return TaskStatus.Failure;
            return results[0] switch
            {
                long l => l is >= int.MinValue and <= int.MaxValue ? getTaskStatusById((int)l) : TaskStatus.Failure,
                double d when double.IsFinite(d) && Math.Abs(d) < int.MaxValue => getTaskStatusById((int)d),
                _ => TaskStatus.Failure,
            };
        }
    }
}
