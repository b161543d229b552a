namespace Lumo.Transports.Tcp;

/// <summary>Builds a client over a transport of its kind.</summary>
public interface ILumoClientBuilder
{
    ILumoClient Build();
}

/// <summary>Builds a server host over a listener of its kind.</summary>
public interface ILumoHostBuilder
{
    ILumoHost Build();
}
