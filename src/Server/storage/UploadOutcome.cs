namespace PrismSiege.Server.Storage;

/// <summary>What an upload came to at once: a new run in the queue, the same run sent again, or a clash.</summary>
public enum UploadOutcome { Queued, AlreadyHere, IdTaken }
