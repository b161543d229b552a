namespace Lumo.Pipelines;

public sealed class PipelineClosedException : InvalidOperationException
{
    public PipelineClosedException() : base(LumoTexts.PipelineClosed) { }
}
