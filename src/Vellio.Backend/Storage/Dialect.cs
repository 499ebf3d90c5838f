/*
 * Names the two stores, so that connection handling, locking and schema text can branch on which
 * one is in use.
 */
namespace Vellio.Backend.Storage;

public enum Dialect
{
    Sqlite,
    Postgres,
}
