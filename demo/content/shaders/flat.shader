// A flat colour: what the demo's placeholder materials draw with.
uniform vec4 tint;
void main() { gl_FragColor = tint; }
