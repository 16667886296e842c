using System.Data.Common;

namespace Ascent.Server.Store;

/// <summary>
/// One write transaction handed to the work of <see cref="Database.WriteAsync"/>: commands made here run inside
/// it. Setting <see cref="RollBack"/> undoes everything when the work returns (a refusal half-way through).
/// </summary>
public sealed class WriteScope
{
    private readonly DbTransaction? _transaction;

    internal WriteScope(DbConnection connection, DbTransaction? transaction)
    {
        Connection = connection;
        _transaction = transaction;
    }

    public DbConnection Connection { get; }

    public bool RollBack { get; set; }

    public DbCommand Command(string sql)
    {
        var cmd = Connection.CreateCommand();
        cmd.Transaction = _transaction;
        cmd.CommandText = sql;
        return cmd;
    }
}
