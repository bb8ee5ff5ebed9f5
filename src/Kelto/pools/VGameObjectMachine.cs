using Engine.Animation;

namespace Kelto;

/// <summary>The state machine of one <see cref="VGameObject"/>; its states can reach their owner.</summary>
public class VGameObjectMachine : VStateMachine
{
    protected VGameObject _gameobject;

    public VGameObjectMachine(VGameObject gameobject)
    {
        _gameobject = gameobject;
    }

    /// <summary>The owning object as a <typeparamref name="T"/>, or none.</summary>
    public T GetGameObject<T>() where T : VGameObject => _gameobject as T;

    /// <summary>Passes an animation layer's progress to the trunk state and to every running branch state.</summary>
    protected virtual void OnAnimatorNormalizedUpdate(bool isInTransition, int layer, AnimatorStateInfo stateInfo)
    {
        if (trunkState is VGameObjectState trunk) trunk.OnAnimatorNormalizedUpdate(isInTransition, layer, stateInfo);
        var branches = branchStates;
        for (int i = 0; i < branches.Count; i++)
        {
            if (branches[i] is VGameObjectState branch) branch.OnAnimatorNormalizedUpdate(isInTransition, layer, stateInfo);
        }
    }

    public override void DoDestroy()
    {
        if (!isDestroyed) _gameobject = null;
        base.DoDestroy();
    }
}
