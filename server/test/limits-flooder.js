'use strict';
// A worker thread for the limits test and for the flood line of server/bench.js: one socket at a
// time sends requests as fast as it can for `ms` (or, without `ms`, until it is sent "stop"); a
// socket the server closes is replaced by a new one. Then it reports what it sent and the socket it
// left open is closed.
const { parentPort, workerData } = require('worker_threads');
const { io } = require('socket.io-client');

const { url, ms, batch } = workerData;
let end = ms ? Date.now() + ms : Infinity;
const report = { sent: 0, sockets: 0, refused: 0, closed: 0 };

let current = null;
const finish = () => {
  end = 0;
  if (current) current.close();
  parentPort.postMessage(report);
};
if (ms) setTimeout(finish, ms);
else parentPort.once('message', finish);

function flood() {
  if (Date.now() >= end) return;
  report.sockets++;
  const socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
  current = socket;
  socket.on('res', (p) => {
    if (p && p.data && p.data.status === 'error' && /Too many requests/.test(p.data.message)) report.refused++;
  });
  const pump = () => {
    if (!socket.connected || Date.now() >= end) return;
    for (let i = 0; i < batch; i++) socket.emit('req', { en: 'WatchingModeUserList', did: 'flood', token: '', data: {} });
    report.sent += batch;
    setImmediate(pump);
  };
  socket.on('connect', pump);
  socket.on('disconnect', () => {
    report.closed++;
    socket.close();
    setImmediate(flood);
  });
  socket.on('connect_error', () => setTimeout(flood, 5));
}
flood();
