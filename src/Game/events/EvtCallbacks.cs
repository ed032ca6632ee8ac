namespace Game.Events;

/// <summary>A listener without argument. Two callbacks are equal when their target and method match.</summary>
public delegate void EvtCallback0();

/// <summary>A listener that receives the dispatch's context, valid only during the call.</summary>
public delegate void EvtCallback1(EvtContext context);
