namespace Duskvale.Engine;

/// <summary>
/// A component of a pooled object that puts itself back to a fresh state. A reused object keeps the
/// fields of its last use and gets no second Awake or Start, so what they set up belongs here too.
/// </summary>
public interface IPoolable
{
    /// <summary>Each time the object is handed out, the first time too (after its Awake and OnEnable).</summary>
    void OnRent();

    /// <summary>When the object goes back to the pool, before it is switched off.</summary>
    void OnReturn();
}
