using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>The head-light beams of a car: lit while its engine runs, on every peer.</summary>
public class CarLights : Component
{
    public CarControl? car;
    public GameObject[] Beams = Array.Empty<GameObject>();

    [NotCloned] private bool _lit = true;

    protected override void Start()
    {
        car ??= GetComponent<CarControl>();
        Light(false);
    }

    protected override void Update()
    {
        bool lit = car && car!.IsEngineStarted;
        if (lit != _lit) Light(lit);
    }

    private void Light(bool lit)
    {
        _lit = lit;
        for (int i = 0; i < Beams.Length; i++)
            if (Beams[i]) Beams[i].SetActive(lit);
    }
}
