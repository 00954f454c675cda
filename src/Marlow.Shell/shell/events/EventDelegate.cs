namespace Marlow.Shell;

/// <summary>A native event handler: receives the event's values (possibly an empty array).</summary>
public delegate void EventDelegate(object[] args);
