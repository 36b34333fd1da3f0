using Engine;
using Scripting;
using Scripting.Binding;

namespace Client.UI.Text;

/// <summary>The event camera and its pointers as the scripts reach them.</summary>
public static class UICameraBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        // A script click handler's error goes on to the host code that raised the click.
        b.Delegate<UICamera.VoidDelegate>(f => go => f.Call(ScriptErrorMode.Raise, go));

        b.Class<UICamera>(nameof(UICamera))
            .Property(nameof(UICamera.allowMultiTouch), c => c.allowMultiTouch, (c, v) => c.allowMultiTouch = v)
            .Property(nameof(UICamera.submitKey1), c => c.submitKey1, (c, v) => c.submitKey1 = v)
            .Property(nameof(UICamera.cancelKey0), c => c.cancelKey0, (c, v) => c.cancelKey0 = v)
            .Property(nameof(UICamera.cancelKey1), c => c.cancelKey1, (c, v) => c.cancelKey1 = v)
            .StaticProperty(nameof(UICamera.currentCamera), () => UICamera.currentCamera, v => UICamera.currentCamera = v)
            .StaticProperty(nameof(UICamera.currentTouch), () => UICamera.currentTouch, v => UICamera.currentTouch = v)
            .StaticProperty(nameof(UICamera.onClick), () => UICamera.onClick, v => UICamera.onClick = v)
            .StaticProperty(nameof(UICamera.hoverTarget), () => UICamera.hoverTarget, v => UICamera.hoverTarget = v)
            .Method<Camera?>(nameof(UICamera.GetMainCamera), UICamera.GetMainCamera);

        b.Class<UICamera.MouseOrTouch>(nameof(UICamera.MouseOrTouch))
            .Method("New", () => new UICamera.MouseOrTouch())
            .Property(nameof(UICamera.MouseOrTouch.position), t => t.position, (t, v) => t.position = v)
            .Property(nameof(UICamera.MouseOrTouch.dragTotal), t => t.dragTotal, (t, v) => t.dragTotal = v)
            .Property(nameof(UICamera.MouseOrTouch.previousObject), t => t.previousObject, (t, v) => t.previousObject = v)
            .Property(nameof(UICamera.MouseOrTouch.pressDuration), t => t.pressDuration);
        return b;
    }

}
