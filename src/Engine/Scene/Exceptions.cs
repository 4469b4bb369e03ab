namespace GloopWorks.Engine;

/// <summary>Something a handler needed is not in the level. The dispatcher logs it and the frame goes on.</summary>
public class SceneLookupException : Exception
{
    public SceneLookupException(string message) : base(message) { }
}

public sealed class MissingSceneObjectException : SceneLookupException
{
    public MissingSceneObjectException(string name) : base($"missing scene object \"{name}\"") => ObjectName = name;
    public string ObjectName { get; }
}

public sealed class MissingComponentException : SceneLookupException
{
    public MissingComponentException(string objectName, string componentType)
        : base($"scene object \"{objectName}\" has no {componentType}") { }
}

public sealed class UnsetFieldException : SceneLookupException
{
    public UnsetFieldException(string field) : base($"field {field} is not set") { }
}
