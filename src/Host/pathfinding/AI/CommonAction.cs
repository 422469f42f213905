using Stagehand.Engine.BehaviourTree;
using Stagehand.Scripting;
using TaskStatus = Stagehand.Engine.BehaviourTree.TaskStatus;

namespace AI
{
    /// <summary>
    /// An action task that leaves its decision to the scripts: each tick calls
    /// <c>AI_CommonAction_HostCall(ActionName, idx, target_idx)</c> and takes its first answer as the status.
    /// </summary>
    public class CommonAction : ActionTask
    {
        public const string HostCall = "AI_CommonAction_HostCall";

        public string ActionName = "Common";
        public AIInterface aiInterface;
        public LuaFunction luaGlobalFun;
        /// <summary>Ticks of all common actions since start.</summary>
        public static int CommonActionCount;

        public override void OnAwake()
        {
            aiInterface = GetComponent<AIInterface>();
            luaGlobalFun = LuaEnvSingleton.Instance.GetFunction(HostCall);
        }

        public override TaskStatus OnUpdate()
        {
            if (aiInterface == null) return TaskStatus.Failure;
            CommonActionCount++;
            if (luaGlobalFun == null) return TaskStatus.Failure;
            return AIUtils.FromScript(luaGlobalFun.Call(ActionName, aiInterface.idx, aiInterface.target_idx));
        }
    }

    /// <summary>
    /// A conditional task that asks the scripts: each tick calls
    /// <c>AI_CommonCondition_HostCall(ConditionName, idx, target_idx)</c> and takes its first answer as the status.
    /// </summary>
    public class CommonCondition : ConditionalTask
    {
        public const string HostCall = "AI_CommonCondition_HostCall";

        public string ConditionName = "Common";
        public AIInterface aiInterface;
        public LuaFunction luaGlobalFun;
        /// <summary>Ticks of all common conditions since start.</summary>
        public static int CommonConditionCount;

        public override void OnAwake()
        {
            aiInterface = GetComponent<AIInterface>();
            luaGlobalFun = LuaEnvSingleton.Instance.GetFunction(HostCall);
        }

        public override TaskStatus OnUpdate()
        {
            if (aiInterface == null) return TaskStatus.Failure;
            CommonConditionCount++;
            if (luaGlobalFun == null) return TaskStatus.Failure;
            return AIUtils.FromScript(luaGlobalFun.Call(ConditionName, aiInterface.idx, aiInterface.target_idx));
        }
    }
}
