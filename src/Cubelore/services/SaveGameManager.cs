using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>A component's block of saved data, stored as JSON text under its name.</summary>
public interface ISaveBlock
{
    /// <summary>Takes the stored text, or "" when nothing is stored.</summary>
    void SetData(string data);
    /// <summary>The block to store (written as JSON), or null when there is nothing to store.</summary>
    object? GetData();
}

/// <summary>
/// Keeps the registered save blocks in the preference store, each as one JSON text under
/// "save_" + its name. <see cref="Load"/> hands every block its stored text; <see cref="Save"/>
/// writes them back. One per game, a scene service.
/// </summary>
public sealed class SaveGameManager
{
    public const string KeyPrefix = "save_";

    private readonly IPreferenceStore _prefs;
    private readonly List<(string Name, ISaveBlock Block, bool Mandatory)> _blocks = new();

    public SaveGameManager(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
    }

    /// <summary>Adds a block under its name; a second registration of the same block changes nothing.</summary>
    public void Register(string name, ISaveBlock block, bool mandatory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(block);
        if (_blocks.Exists(b => ReferenceEquals(b.Block, block))) return;
        _blocks.Add((name, block, mandatory));
    }

    /// <summary>Hands every registered block its stored text ("" when none is stored).</summary>
    public void Load()
    {
        foreach (var (name, block, _) in _blocks) block.SetData(_prefs.GetString(KeyPrefix + name, ""));
    }

    /// <summary>Writes every block that has data.</summary>
    public void Save()
    {
        foreach (var (name, block, _) in _blocks)
        {
            var data = block.GetData();
            if (data != null) _prefs.SetString(KeyPrefix + name, JsonSerializer.Serialize(data, data.GetType()));
        }
    }
}
