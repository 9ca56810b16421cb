using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// A general popup that shows and hides a back object, pauses the game while shown, and writes its
/// name, whether it is shown and an optional status into its scene object's name.
/// </summary>
public class Popup : Behaviour
{
    /// <summary>The object shown and hidden; when not authored, the first child's object is used.</summary>
    public GameObject? _Back;
    public bool closeOnAwake;
    public new string Name = "";
    public string Status = "";

    protected override void OnCreated()
    {
        if (!_Back && Transform.Children.Count > 0) _Back = Transform.Children[0].GameObject;
        if (closeOnAwake) Close(); else Show();
        SetName();
    }

    public virtual void Show()
    {
        if (_Back) _Back.SetActive(true);
        Time.TimeScale = 0f;
        SetName();
    }

    public virtual void Close()
    {
        if (_Back) _Back.SetActive(false);
        Time.TimeScale = 1f;
        SetName();
    }

    public void SetStatus(string status) => Status = status;

    public void GetName() => Name = GameObject.Name;

    private void SetName()
    {
        var shown = _Back && _Back.ActiveInHierarchy ? "[X]" : "[ ]";
        var status = string.IsNullOrEmpty(Status) ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Status:=\"{0}\"", Status);
        GameObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} {2}", Name, shown, status);
    }
}
