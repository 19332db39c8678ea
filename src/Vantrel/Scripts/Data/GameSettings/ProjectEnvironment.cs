/// <summary>Which kind of build this is: it switches the ad units, the consent debug geography and
/// the analytics dependency check.</summary>
public enum ProjectEnvironment
{
    Debug = 0,
    Release = 1,
}
