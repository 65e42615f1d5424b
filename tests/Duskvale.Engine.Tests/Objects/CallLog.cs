namespace Duskvale.Engine.Tests.Objects;

/// <summary>Records every lifecycle call as "id.Call" into a shared list.</summary>
internal class CallLog : Component
{
    [ThreadStatic] private static (string Id, List<string> Calls)? t_next;

    public List<string> Calls = new();
    public string Id = "";

    // Awake of a component added at run time comes from inside AddComponent, so the recorder takes
    // its id and list at construction.
    public CallLog()
    {
        if (t_next is { } next)
        {
            Id = next.Id;
            Calls = next.Calls;
            t_next = null;
        }
    }

    protected override void Awake() => Calls.Add(Id + ".Awake");
    protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
    protected override void Start() => Calls.Add(Id + ".Start");
    protected override void Update() => Calls.Add(Id + ".Update");
    protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
    protected override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
    protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");

    public static CallLog On(GameObject go, string id, List<string> calls)
    {
        t_next = (id, calls);
        return go.AddComponent<CallLog>();
    }

    /// <summary>The calls recorded since the mark, then a new mark.</summary>
    public static string[] Since(List<string> calls, ref int mark)
    {
        var slice = calls.GetRange(mark, calls.Count - mark).ToArray();
        mark = calls.Count;
        return slice;
    }
}
