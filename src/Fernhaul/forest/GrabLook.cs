using Fernhaul.Engine;

namespace Fernhaul.Forest;

/// <summary>How a log or tree shows what a grapple or felling head is doing with it.</summary>
public enum GrabMark { None = 0, Target = 1, Held = 2 }

/// <summary>
/// The marks that show a player what the claws or the head would take and what they hold: the
/// target mark is up while this is the log or tree that closing would take, the held mark while
/// it is held. The idle mark (a loadable log's arrow) shows otherwise.
/// </summary>
public class GrabLook : Behaviour
{
    public GameObject? idle;
    public GameObject? target;
    public GameObject? held;
    [Serialized] private GrabMark _mark;

    /// <summary>The mark shown now.</summary>
    public GrabMark Mark => _mark;

    protected override void OnFirstActivated() => Apply();

    public void Show(GrabMark mark)
    {
        if (mark == _mark) return;
        _mark = mark;
        Apply();
    }

    private void Apply()
    {
        if (idle) idle.SetActive(_mark == GrabMark.None);
        if (target) target.SetActive(_mark == GrabMark.Target);
        if (held) held.SetActive(_mark == GrabMark.Held);
    }

    /// <summary>Shows <paramref name="mark"/> on <paramref name="obj"/> when it has marks and is still there.</summary>
    public static void Set(Behaviour? obj, GrabMark mark)
    {
        if (!obj || obj.GameObject.IsPendingDestroy) return;
        if (obj.GetComponent<GrabLook>() is { } look && look) look.Show(mark);
    }
}
