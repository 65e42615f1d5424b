namespace Duskvale.Engine;

public abstract partial class Component
{
    /// <summary>Another collider started to overlap a trigger of this object, or this object entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Each physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended, or one side was disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Each contact of this object's character controller during a move.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnControllerColliderHit(ControllerColliderHit hit) => OnControllerColliderHit(hit);
}
