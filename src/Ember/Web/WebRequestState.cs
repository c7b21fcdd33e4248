namespace Ember.Web;

/// <summary>Where a web request stands.</summary>
public enum WebRequestState
{
    /// <summary>Made, not sent yet.</summary>
    Created = 0,

    /// <summary>Sent; the answer is on its way.</summary>
    Running = 1,

    /// <summary>Finished with a body.</summary>
    Succeeded = 2,

    /// <summary>Finished with an error.</summary>
    Failed = 3,

    /// <summary>Released by its owner; its body is gone.</summary>
    Released = 4,
}
