namespace Marlow.Engine.Rendering.Input;

/// <summary>A back end that takes synthetic input (unattended runs): queued events arrive with the next frame's input.</summary>
public interface IInputInjector
{
    void EnqueueInput(InputEvent inputEvent);
}
