using System.Diagnostics.CodeAnalysis;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Client;

/// <summary>A call's answer: the value, or the backend's error. Never an exception.</summary>
public readonly record struct BackendResult<T>(T? Value, BackendError? Error) where T : class
{
    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Error is null && Value is not null;

    public static BackendResult<T> Success(T value) => new(value, null);
    public static BackendResult<T> Failure(BackendError error) => new(null, error);
}
