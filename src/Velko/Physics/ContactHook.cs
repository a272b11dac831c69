namespace Velko;

/// <summary>The contact hooks a behaviour may declare, by method name (for example <c>void OnTriggerEnter(Collider other)</c>).</summary>
public enum ContactHook
{
    OnTriggerEnter,
    OnTriggerStay,
    OnTriggerExit,
    OnCollisionEnter,
    OnCollisionStay,
    OnCollisionExit,
    OnTriggerEnter2D,
    OnTriggerStay2D,
    OnTriggerExit2D,
    OnCollisionEnter2D,
    OnCollisionStay2D,
    OnCollisionExit2D,
}
