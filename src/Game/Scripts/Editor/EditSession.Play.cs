using Pucker.Engine;

namespace Pucker.Editing;

public sealed partial class EditSession
{
    Main? playing;
    SceneObject? playTemplate;

    public bool Playing => playing != null;

    /// <summary>
    /// Plays the edited level in the running game as the game plays a level of its catalogue: the same level routine,
    /// with the controls unlocked as at <see cref="Index"/> of <see cref="Catalogue"/> (the saved progress rises to it
    /// for this run, as a level maker's --level does). A retry plays the edited level again. The JSON is not touched.
    /// </summary>
    public EditResult Play(Main main)
    {
        if (playing != null) return EditResult.Refused("already playing");
        string json = EditJson.Compact(Root);
        if (TemplateText.TryBuild(json, ResourcePath, out var error) is not { } template) return EditResult.Refused(error!);
        if (template.GetComponent<Level>() is not { } level) return EditResult.Refused("the level's root has no Level component");
        if (!StartAtIndex(main)) return EditResult.Refused("no catalogue to play in");
        main.Sequence.LevelSource = parent => LevelTable.InstantiateLevel(level, parent);
        // Kept with what it uses while it plays: a retry makes it again after assets nothing else holds were let go.
        Resources.AddRoot(template);
        playTemplate = template;
        playing = main;
        return EditResult.Done;
    }

    // The game leaves what it plays and starts a pass at the level's place in its catalogue.
    bool StartAtIndex(Main main)
    {
        var seq = main.Sequence;
        var table = (Catalogue != null ? LevelTable.Load(Catalogue) : null) ?? seq.Table;
        if (table == null) return false;
        var save = seq.SaveData;
        if (Index > save.levelIndex) save.levelIndex = Index;
        main.LeaveLevel();
        seq.UseState(table, save, Index);
        seq.Held = false;
        return true;
    }

    /// <summary>
    /// While playing: the edited level starts again and the solution player plays the solution on it through the real
    /// input path, which confirms a recording clears its level. Main's level tells when it has cleared.
    /// </summary>
    public EditResult Replay(Solution solution)
    {
        if (playing is not { } main) return EditResult.Refused("not playing");
        StartAtIndex(main);
        var player = main.SceneObject.GetComponent<SolutionPlayer>() ?? main.SceneObject.AddComponent<SolutionPlayer>();
        player.main = main;
        player.actions = solution.Actions;
        return EditResult.Done;
    }

    /// <summary>Stops playing: the played level goes, the game waits, and the edit world is built again from the JSON.</summary>
    public EditResult Stop()
    {
        if (playing is not { } main) return EditResult.Refused("not playing");
        playing = null;
        if (playTemplate != null) Resources.RemoveRoot(playTemplate);
        playTemplate = null;
        main.Sequence.Held = true;
        main.Sequence.LevelSource = null;
        main.LeaveLevel();
        // The confirming player goes with the play: left on, it would play the committed solutions of what comes next.
        if (main.SceneObject.GetComponent<SolutionPlayer>() is { } player && player.actions != null) SceneObject.Destroy(player);
        return Rebuild();
    }

    /// <summary>Holds the game so that it plays nothing while the level is edited (before the first play).</summary>
    public static void HoldGame(Main main)
    {
        main.Sequence.Held = true;
        main.LeaveLevel();
    }
}
