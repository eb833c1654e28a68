global using Orleans.Concurrency;
global using ErrorCode = Bowling.Realtime.Protocol.ErrorCode;
