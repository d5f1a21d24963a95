namespace Velk.App.Generation.Tripo;

/// <summary>What is known of an earlier create that may have been charged while nothing follows its task.</summary>
public enum CreateDoubt : byte
{
    /// <summary>Nothing stands against a new create: no create went out, the service gave its word, or the task is followed.</summary>
    None,

    /// <summary>The create got no clear answer, so no task id: the service may or may not have made and charged for it.</summary>
    NoAnswer,

    /// <summary>The task has an id, but nothing follows it and the service has not given its verdict or result.</summary>
    NoVerdict,
}
