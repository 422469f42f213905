using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;

namespace Wraper;

/// <summary>A holder scripts read and write for objects that are born and broken with animator triggers.</summary>
public class EnableBrokenInterface : Behaviour
{
    public Animator animator;
    public string BirthTrigger = "birth";
    public string DeadTrigger = "dead";
    public List<int> Params = new();
    public List<Vector3> gridAnchors = new();

    protected override void OnStart()
    {
        if (animator == null) animator = GetComponent<Animator>();
    }
}
