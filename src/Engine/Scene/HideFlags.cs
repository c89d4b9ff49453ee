namespace Engine;

/// <summary>How tools show an object. The engine stores the value and otherwise ignores it.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HiddenInHierarchy = 1,
    HiddenInDetails = 2,
    NotSavedByTools = 4,
    NotEditable = 8,
}
