using System.Text.Json;

namespace Fernhaul.Engine.Controls;

/// <summary>What to do when a new binding is already used by another action that can be live at the same time.</summary>
public enum ConflictPolicy
{
    /// <summary>Leave both actions as they are.</summary>
    Refuse,

    /// <summary>Give the other action the binding this slot had before.</summary>
    Swap,
}

public enum RebindStatus { Bound, Unchanged, Refused, Swapped, Invalid }

/// <summary>The outcome of <see cref="ActionBindings.Rebind"/>; <see cref="Other"/> names the action in conflict.</summary>
public readonly record struct RebindResult(RebindStatus Status, string? Other = null, int OtherSlot = -1);

/// <summary>
/// The bindings of every action of <see cref="GameActions"/>: two keyboard slots (keys or mouse
/// buttons) and one gamepad slot each. Starts at the defaults; kept in a small JSON file of its
/// own in the config folder, beside the preferences.
/// </summary>
public sealed class ActionBindings
{
    public const int KeySlot = 0, AltKeySlot = 1, PadSlot = 2, SlotCount = 3;
    public const int FormatVersion = 1;

    /// <summary>Larger files are not bindings files; they are refused as damaged.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private readonly InputBinding[] _slots = new InputBinding[GameActions.All.Count * SlotCount];

    public ActionBindings() => ResetToDefaults();

    /// <summary>Goes up by one on every change, so that on-screen glyphs know to refresh.</summary>
    public int Version { get; private set; }

    public InputBinding Get(string action, int slot) =>
        Index(action, slot) is var i and >= 0 ? _slots[i] : InputBinding.None;

    public InputBinding Get(int actionIndex, int slot) => _slots[actionIndex * SlotCount + slot];

    /// <summary>Whether <paramref name="binding"/> belongs in <paramref name="slot"/>: keys and mouse buttons in the two key slots, gamepad inputs in the pad slot.</summary>
    public static bool Fits(int slot, InputBinding binding) =>
        binding.IsNone || (slot == PadSlot ? binding.IsGamepad : !binding.IsGamepad && !IsReserved(binding));

    /// <summary>The left mouse button clicks the interface and turns the cameras; it binds nothing.</summary>
    public static bool IsReserved(InputBinding binding) => binding is { Device: InputDevice.Mouse, Code: 0 };

    /// <summary>
    /// Binds <paramref name="binding"/> to a slot of <paramref name="action"/>. When another action
    /// that can be live at the same time already has it, the change is refused or the two swap, as
    /// <paramref name="policy"/> says; the same action's other slot simply gives it up.
    /// </summary>
    public RebindResult Rebind(string action, int slot, InputBinding binding, ConflictPolicy policy)
    {
        var index = Index(action, slot);
        if (index < 0 || !Fits(slot, binding)) return new RebindResult(RebindStatus.Invalid);
        var old = _slots[index];
        if (old == binding) return new RebindResult(RebindStatus.Unchanged);
        if (!binding.IsNone && FindConflict(action, slot, binding) is var (other, otherSlot))
        {
            if (policy == ConflictPolicy.Refuse) return new RebindResult(RebindStatus.Refused, other, otherSlot);
            // The other action takes the old binding only where it fits (a swap never breaks a third action).
            var otherIndex = Index(other, otherSlot);
            _slots[otherIndex] = FindConflict(other, otherSlot, old, ignore: (action, slot)) is null ? old : InputBinding.None;
            _slots[index] = binding;
            Version++;
            return new RebindResult(RebindStatus.Swapped, other, otherSlot);
        }
        var a = GameActions.IndexOf(action);
        for (var s = 0; s < SlotCount; s++)
            if (s != slot && _slots[a * SlotCount + s] == binding) _slots[a * SlotCount + s] = InputBinding.None;
        _slots[index] = binding;
        Version++;
        return new RebindResult(RebindStatus.Bound);
    }

    /// <summary>The first other action (and its slot) that can be live with <paramref name="action"/> and has <paramref name="binding"/>.</summary>
    public (string Action, int Slot)? FindConflict(string action, int slot, InputBinding binding, (string, int)? ignore = null)
    {
        if (binding.IsNone || GameActions.Find(action) is not { } def) return null;
        for (var a = 0; a < GameActions.All.Count; a++)
        {
            var other = GameActions.All[a];
            if (other.Id == action || !def.Overlaps(other)) continue;
            for (var s = 0; s < SlotCount; s++)
            {
                if (ignore is var (ia, islot) && ia == other.Id && islot == s) continue;
                if (_slots[a * SlotCount + s] == binding) return (other.Id, s);
            }
        }
        return null;
    }

    /// <summary>Every action back to its default bindings.</summary>
    public void ResetToDefaults()
    {
        for (var a = 0; a < GameActions.All.Count; a++)
        {
            var d = GameActions.All[a];
            _slots[a * SlotCount + KeySlot] = d.Key;
            _slots[a * SlotCount + AltKeySlot] = d.AltKey;
            _slots[a * SlotCount + PadSlot] = d.Pad;
        }
        Version++;
    }

    private static int Index(string action, int slot)
    {
        if ((uint)slot >= SlotCount) return -1;
        var a = GameActions.IndexOf(action);
        return a < 0 ? -1 : a * SlotCount + slot;
    }

    // ---- the file -------------------------------------------------------------------------------

    /// <summary>The bindings as the file holds them: a version and, per action, its three slots as text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bindings");
            for (var a = 0; a < GameActions.All.Count; a++)
            {
                w.WriteStartArray(GameActions.All[a].Id);
                for (var s = 0; s < SlotCount; s++) w.WriteStringValue(_slots[a * SlotCount + s].ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads bindings written by <see cref="ToJson"/>. Actions the text does not name keep their
    /// defaults (a file from an older version lacks the newer ones), unknown actions are skipped,
    /// and a slot that is unreadable, in the wrong kind of slot or used twice keeps its default.
    /// Returns how many entries were not taken; throws <see cref="JsonException"/> when the text is
    /// not such a file at all.
    /// </summary>
    public int LoadJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bindings", out var bindings) || bindings.ValueKind != JsonValueKind.Object)
            throw new JsonException("not a bindings file");
        ResetToDefaults();
        var skipped = 0;
        foreach (var entry in bindings.EnumerateObject())
        {
            var a = GameActions.IndexOf(entry.Name);
            if (a < 0 || entry.Value.ValueKind != JsonValueKind.Array) { skipped++; continue; }
            var s = 0;
            foreach (var item in entry.Value.EnumerateArray())
            {
                if (s >= SlotCount) { skipped++; break; }
                if (item.ValueKind == JsonValueKind.String && InputBinding.TryParse(item.GetString(), out var b) && Fits(s, b))
                    _slots[a * SlotCount + s] = b;
                else
                    skipped++;
                s++;
            }
        }
        skipped += DropConflicts();
        Version++;
        return skipped;
    }

    /// <summary>Where two live-together actions share an input (a hand-edited file), the later one loses it.</summary>
    private int DropConflicts()
    {
        var dropped = 0;
        for (var a = 0; a < GameActions.All.Count; a++)
            for (var s = 0; s < SlotCount; s++)
            {
                var i = a * SlotCount + s;
                if (_slots[i].IsNone) continue;
                var def = GameActions.All[a];
                for (var b = 0; b < a; b++)
                {
                    if (!def.Overlaps(GameActions.All[b])) continue;
                    for (var t = 0; t < SlotCount; t++)
                        if (_slots[b * SlotCount + t] == _slots[i]) { _slots[i] = InputBinding.None; dropped++; goto next; }
                }
                for (var t = 0; t < s; t++)
                    if (_slots[a * SlotCount + t] == _slots[i]) { _slots[i] = InputBinding.None; dropped++; goto next; }
                next:;
            }
        return dropped;
    }

    /// <summary>
    /// Loads the bindings file at <paramref name="path"/>. No file: the defaults. A damaged file:
    /// the defaults, with one warning in the log, and the damaged file kept beside it (".corrupt").
    /// Returns false when the file was damaged.
    /// </summary>
    public bool Load(string path)
    {
        ResetToDefaults();
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return true;
            if (info.Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Damaged(path, ex.Message);
        }
        try
        {
            var skipped = LoadJson(text);
            if (skipped > 0) Log.Warning($"Controls file {path}: {skipped} entries not understood; those keep their defaults.");
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            ResetToDefaults();
            return Damaged(path, ex.Message);
        }
    }

    private static bool Damaged(string path, string why)
    {
        var kept = path + ".corrupt";
        try { File.Copy(path, kept, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { kept = "(not kept: " + ex.Message + ")"; }
        Log.Warning($"Controls file {path} is damaged ({why}); the default controls are used. The damaged file: {kept}");
        return false;
    }

    /// <summary>Writes the bindings to <paramref name="path"/>, replacing the old file atomically. False (with an error in the log) when it could not.</summary>
    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, ToJson());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Controls file {path} could not be saved: {ex.Message}");
            return false;
        }
    }
}
