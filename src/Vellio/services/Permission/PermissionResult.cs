/*
 * Three answers to a permission request; ShouldAsk means still unanswered.
 */
namespace Permission;

public enum PermissionResult
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
