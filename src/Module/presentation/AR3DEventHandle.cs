using ArView.Engine;

namespace ArView.Module;

/// <summary>Relays a click on its object (its box collider) as a tap to the object's <see cref="AR3DInteraction"/>.</summary>
public class AR3DEventHandle : Component
{
    public AR3DInteraction? ar3DInteraction;

    protected override void OnStarted()
    {
        EventTriggerListener.Get(SceneObject).onClick = onARClick;
        ar3DInteraction = GetComponent<AR3DInteraction>();
    }

    public void onARClick(SceneObject obj) => ar3DInteraction?.onARClick();
}
