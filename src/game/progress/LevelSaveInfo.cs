namespace Tarnwick.Pindle.Managers;

/// <summary>The saved record of one level that was played to the end.</summary>
public sealed class LevelSaveInfo
{
    public string levelId = "";
    public bool completed;
    public int highestScore;
}
