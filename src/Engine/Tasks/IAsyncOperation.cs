namespace Fernwhistle.Engine.Tasks;

/// <summary>Something a frame-stepped task can wait for: done once <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
