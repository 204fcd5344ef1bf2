using Quellspire.Engine;

namespace Quellspire.Game.Session.Bridge;

/// <summary>Test button that sends "Success" to the host.</summary>
public sealed class DemoMessage : Component
{
    /// <summary>The UI button; the scene binds its click to <see cref="TaskOnClick"/>.</summary>
    public Component? button;

    /// <summary>The bridge's message component on this object, looked up at each press.</summary>
    public HostMessageReceiver? messageComponent;

    public void TaskOnClick()
    {
        messageComponent = gameObject.GetComponent<HostMessageReceiver>();
        Debug.Log("Sending message to Flutter");
        if (messageComponent != null) messageComponent.SendMessageToHost("Success");
        else HostMessages.Send(runtime, "Success");
    }
}
