using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>Base of every interface component: it lives on an object with a rectangle and makes sure the scene has the interface system.</summary>
public abstract class UIBehaviour : Component
{
    /// <summary>The element's rectangle; added on first use so that code-built elements need not add it first.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated()
    {
        _ = RectTransform;
        UiSystem.Of(Scene);
    }
}
